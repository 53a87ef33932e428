using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Language;

/// <summary>
/// The game's two-language rule: Vietnamese on devices whose system language is Vietnamese, English
/// everywhere else. On a text element it sets the element's text once, at creation, to the pair's text
/// for the device; <see cref="Trans"/> applies the same rule to any pair of texts. The rule itself is the
/// platform's <see cref="DeviceLanguage"/>, which every room uses.
/// </summary>
public sealed class Translate : Component
{
    /// <summary>The Vietnamese text.</summary>
    public string VNI = "";

    /// <summary>The English text.</summary>
    public string ENG = "";

    /// <summary>The text element it sits on (its own object's text).</summary>
    public Text? text;

    /// <summary>The Vietnamese text on Vietnamese devices, the English one on every other device.</summary>
    public static string Trans(string eng, string vni) => DeviceLanguage.Pick(eng, vni);

    protected override void OnCreate()
    {
        text ??= Object.Get<Text>();
        if (text != null)
            text.text = Trans(ENG, VNI);
    }
}
