using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn;

/// <summary>Small widget recipes the earning screens share.</summary>
internal static class EarnUi
{
    /// <summary>The game's two-language rule for a text of the earning screens: English first, Vietnamese second.</summary>
    public static string T(string eng, string vni) => DeviceLanguage.Pick(eng, vni);

    /// <summary>A dialog of the earning screens, hidden, closed by its own button.</summary>
    public static DialogParts Dialog(string name, SceneObject parent, string title, float w, float h, float offsetY = 0)
    {
        var parts = UiKit.Dialog(name, parent, title, w, h, null, "btnClose", offsetY);
        var root = parts.Root;
        parts.Close.OnClick.AddListener(() => root.SetActive(false));
        root.SetActive(false);
        return parts;
    }

    /// <summary>A wrapped text block on a light panel.</summary>
    public static Text Paragraph(string name, SceneObject parent, float x, float y, float w, float h, string text,
        LabelSize size = LabelSize.Body, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = UiKit.Label(name, parent, x, y, w, h, text, size, align);
        t.Wrap = true;
        return t;
    }

    /// <summary>A text input: the input frame, the typed text and a placeholder.</summary>
    // The service decides what a name may hold; the field only keeps it to a sensible length.
    public static InputField Input(string name, SceneObject parent, float x, float y, float w, float h, string placeholder) =>
        UiKit.Input(name, parent, x, y, w, h, placeholder, 40);
}
