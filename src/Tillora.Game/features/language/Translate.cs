using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Language;

/// <summary>
/// The game's two-language rule: Vietnamese on devices whose system language is Vietnamese, English
/// everywhere else. On a text element it sets the element's text once, at creation, to the pair's text
/// for the device; <see cref="Trans"/> applies the same rule to any pair of texts.
/// </summary>
public sealed class Translate : Component
{
    /// <summary>The Vietnamese text.</summary>
    public string VNI = "";

    /// <summary>The English text.</summary>
    public string ENG = "";

    /// <summary>The text element it sits on (its own object's text).</summary>
    public Text? text;

    /// <summary>True when the device's system language is Vietnamese.</summary>
    public static bool IsVietnamese => DeviceLanguage.IsVietnamese;

    /// <summary>The Vietnamese text on Vietnamese devices, the English one on every other device.</summary>
    public static string Trans(string eng, string vni) => DeviceLanguage.Pick(eng, vni);

    /// <summary>
    /// Puts a translated text on <paramref name="textObject"/>: sets the pair, shows the device's text at
    /// once and keeps the component so the element is set again if the object is created later.
    /// </summary>
    public static Translate Attach(SceneObject textObject, string eng, string vni)
    {
        var translate = textObject.Get<Translate>() ?? textObject.Add<Translate>();
        translate.ENG = eng;
        translate.VNI = vni;
        translate.Apply();
        return translate;
    }

    protected override void OnCreate() => Apply();

    private void Apply()
    {
        text ??= Object.Get<Text>();
        if (text != null)
            text.text = Trans(ENG, VNI);
    }
}
