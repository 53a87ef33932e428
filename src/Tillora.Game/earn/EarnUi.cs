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

    /// <summary>
    /// A dialog for a feature that is not open yet: an explanation, an optional free area of
    /// <paramref name="extraHeight"/> pixels (the child "Extra" of the body), its buttons greyed, and a
    /// "coming" line under them.
    /// </summary>
    public static SceneObject ComingPanel(string name, SceneObject parent, string title, string explanation, string coming,
        float extraHeight, params string[] buttons)
    {
        const float explainHeight = 170, buttonStep = 170, comingHeight = 100;
        float bodyHeight = 20 + explainHeight + extraHeight + buttons.Length * buttonStep + comingHeight + 20;
        var parts = Dialog(name, parent, title, 900, bodyHeight + 150);
        var body = parts.Body;
        float w = body.RectTransform!.Size.X;
        Paragraph("txtExplain", body, 20, 20, w - 40, explainHeight, explanation);
        UiKit.Node("Extra", body, 20, 20 + explainHeight, w - 40, extraHeight);
        float y = 20 + explainHeight + extraHeight;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button("btn" + i, body, (w - 560) / 2, y + i * buttonStep, 560, 140, buttons[i], ButtonColor.Gray);
            b.Interactable = false;
        }
        var line = Paragraph("txtComing", body, 20, y + buttons.Length * buttonStep, w - 40, comingHeight, coming, LabelSize.Body);
        line.Color = Palette.OrangeDark;
        line.FontStyle = FontStyle.Bold;
        return parts.Root;
    }

    /// <summary>A text input: the input frame, the typed text and a placeholder.</summary>
    // The service decides what a name may hold; the field only keeps it to a sensible length.
    public static InputField Input(string name, SceneObject parent, float x, float y, float w, float h, string placeholder) =>
        UiKit.Input(name, parent, x, y, w, h, placeholder, 40);
}
