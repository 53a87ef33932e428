using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>Colour variants of <see cref="UiKit.Button"/>.</summary>
public enum ButtonColor { Green, Orange, Blue, Red, Purple, Gray }

/// <summary>Text sizes of the house style.</summary>
public enum LabelSize { Small, Body, Large, Title, Huge }

/// <summary>The parts of a dialog made by <see cref="UiKit.Dialog"/>.</summary>
/// <param name="Root">The dialog's own object (named by the caller); child 0 is the backdrop, child 1 the window.</param>
/// <param name="Backdrop">Full-screen dark backdrop that takes the taps behind the window.</param>
/// <param name="Window">The panel; its children: "Title" ribbon, the close button, and "Body".</param>
/// <param name="Body">Where the caller puts the content; its rect is the inside of the window under the title.</param>
/// <param name="Title">The title text.</param>
/// <param name="Close">The close button (top-right corner of the window).</param>
public sealed record DialogParts(SceneObject Root, SceneObject Backdrop, SceneObject Window, SceneObject Body, Text Title, Button Close);

/// <summary>
/// Factory of the game's styled widgets. Every widget is an object named by the caller's name, placed
/// with <see cref="RectTransform.SetRect"/> (top-left x, y, width, height in canvas pixels relative to its
/// parent), drawn with the sprites of <see cref="ArtLibrary"/>.
/// </summary>
public static class UiKit
{
    /// <summary>Font sizes of <see cref="LabelSize"/> in canvas pixels.</summary>
    public static float FontSize(LabelSize size) => size switch
    {
        LabelSize.Small => 30,
        LabelSize.Body => 40,
        LabelSize.Large => 52,
        LabelSize.Title => 64,
        _ => 88,
    };

    /// <summary>Text colour on light panels.</summary>
    public static Color TextDark => Palette.Ink;

    /// <summary>Text colour on buttons, the header and dark backgrounds (used with an outline).</summary>
    public static Color TextLight => Palette.White;

    /// <summary>Sprite name of a button colour.</summary>
    public static string ButtonSprite(ButtonColor color) => "ui/button/" + color.ToString().ToLowerInvariant();

    /// <summary>An empty UI object at a rect.</summary>
    public static SceneObject Node(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUi(name, parent);
        ((RectTransform)o.Transform).SetRect(x, y, w, h);
        return o;
    }

    /// <summary>An empty UI object stretched over its parent.</summary>
    public static SceneObject Fill(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUi(name, parent);
        ((RectTransform)o.Transform).Stretch();
        return o;
    }

    /// <summary>A sliced panel (default: the dialog window look).</summary>
    public static Image Panel(string name, SceneObject parent, float x, float y, float w, float h, string sprite = ArtNames.Panel)
    {
        var o = Node(name, parent, x, y, w, h);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(sprite);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A picture at a rect (keeps its aspect by default).</summary>
    public static Image Icon(string name, SceneObject parent, string sprite, float x, float y, float w, float h, bool raycast = false)
    {
        var o = Node(name, parent, x, y, w, h);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A square picture centred on (cx, cy).</summary>
    public static Image Icon(string name, SceneObject parent, string sprite, float cx, float cy, float size) =>
        Icon(name, parent, sprite, cx - size / 2, cy - size / 2, size, size);

    /// <summary>A text. Light text gets the house outline so it reads on any background.</summary>
    public static Text Label(string name, SceneObject parent, float x, float y, float w, float h, string text,
        LabelSize size = LabelSize.Body, TextAlign align = TextAlign.MiddleCenter, bool light = false, Color? color = null)
    {
        var o = Node(name, parent, x, y, w, h);
        var t = o.Add<Text>();
        t.text = text;
        t.FontSize = FontSize(size);
        t.Alignment = align;
        t.FontStyle = size >= LabelSize.Large || light ? FontStyle.Bold : FontStyle.Normal;
        t.Color = color ?? (light ? TextLight : TextDark);
        t.RaycastTarget = false;
        if (light)
        {
            t.OutlineColor = Palette.Ink;
            t.OutlineWidth = size >= LabelSize.Large ? 4 : 3;
        }
        return t;
    }

    /// <summary>
    /// A button: a sliced coloured face, an optional icon on the left and a light label. The label object
    /// is named "Text" and the icon "Icon" (children of the button).
    /// </summary>
    public static Button Button(string name, SceneObject parent, float x, float y, float w, float h, string label,
        ButtonColor color = ButtonColor.Green, string? icon = null, Action? onClick = null, LabelSize size = LabelSize.Body)
    {
        var o = Node(name, parent, x, y, w, h);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ButtonSprite(color));
        img.Type = ImageType.Sliced;
        var button = o.Add<Button>();
        float textX = 16, textW = w - 32;
        if (icon != null)
        {
            float s = MathF.Min(h - 30, 96);
            Icon("Icon", o, icon, 22, (h - 8 - s) / 2, s, s);
            textX = 22 + s + 6;
            textW = w - textX - 16;
        }
        if (label.Length > 0)
            Label("Text", o, textX, 0, textW, h - 10, label, size, TextAlign.MiddleCenter, light: true);
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round icon button (the header's buttons): wooden disc with an icon, optional caption below.</summary>
    public static Button IconButton(string name, SceneObject parent, float x, float y, float size, string icon,
        string? caption = null, Action? onClick = null)
    {
        var o = Node(name, parent, x, y, size, size);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ArtNames.ButtonRound);
        var button = o.Add<Button>();
        float s = size * 0.62f;
        Icon("Icon", o, icon, (size - s) / 2, (size - s) / 2 - size * 0.04f, s, s);
        if (caption != null)
            Label("Caption", o, -size * 0.25f, size * 0.78f, size * 1.5f, size * 0.34f, caption, LabelSize.Small,
                TextAlign.MiddleCenter, light: true);
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The round red close button.</summary>
    public static Button CloseButton(string name, SceneObject parent, float x, float y, float size = 96, Action? onClick = null)
    {
        var o = Node(name, parent, x, y, size, size);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ArtNames.Close);
        var button = o.Add<Button>();
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A small round red badge with a number or a mark, centred on (cx, cy). The text child is "Text".</summary>
    public static Image Badge(string name, SceneObject parent, float cx, float cy, string text, float size = 56)
    {
        var o = Node(name, parent, cx - size / 2, cy - size / 2, size, size);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ArtNames.Badge);
        img.RaycastTarget = false;
        var t = Label("Text", o, 0, 0, size, size, text, LabelSize.Small, light: true);
        t.FontSize = size * 0.55f;
        return img;
    }

    /// <summary>
    /// A progress bar: the frame object (named by the caller) with a child "Fill" whose image is filled
    /// horizontally; returns the fill image (set <see cref="Image.FillAmount"/> or tween it).
    /// </summary>
    public static Image ProgressBar(string name, SceneObject parent, float x, float y, float w, float h, float amount = 0,
        bool gold = false, string fillName = "Fill")
    {
        var frame = Node(name, parent, x, y, w, h);
        var fimg = frame.Add<Image>();
        fimg.Sprite = Sprites.Get(ArtNames.BarFrame);
        fimg.Type = ImageType.Sliced;
        fimg.RaycastTarget = false;
        var fill = Node(fillName, frame, 0, 0, w, h);
        var img = fill.Add<Image>();
        img.Sprite = Sprites.Get(gold ? ArtNames.BarFillGold : ArtNames.BarFill);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = amount;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A header counter: a dark pill with an icon on its left end and a light text (named
    /// <paramref name="textName"/>, e.g. "txtCoin"); returns the text.
    /// </summary>
    public static Text Counter(string name, SceneObject parent, float x, float y, float w, float h, string icon,
        string textName, string value = "0")
    {
        var o = Node(name, parent, x, y, w, h);
        var pill = o.Add<Image>();
        pill.Sprite = Sprites.Get(ArtNames.Pill);
        pill.Type = ImageType.Sliced;
        pill.RaycastTarget = false;
        float s = h * 1.25f;
        Icon("Icon", o, icon, -s * 0.3f, (h - s) / 2, s, s);
        return Label(textName, o, s * 0.75f, 0, w - s * 0.75f - 14, h, value, LabelSize.Body, TextAlign.MiddleCenter, light: true);
    }

    /// <summary>A full-screen dark backdrop that takes taps (so the world and HUD behind do not get them).</summary>
    public static Image Backdrop(string name, SceneObject parent)
    {
        var o = Fill(name, parent);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ArtNames.Backdrop);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A title ribbon centred at the top of a window; returns its text (named "txtTitle").</summary>
    public static Text Ribbon(string name, SceneObject parent, float cx, float y, float w, string title)
    {
        var o = Node(name, parent, cx - w / 2, y, w, 120);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(ArtNames.Ribbon);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return Label("txtTitle", o, 40, 4, w - 80, 92, title, LabelSize.Large, light: true);
    }

    /// <summary>
    /// A dialog: an object named <paramref name="name"/> stretched over <paramref name="parent"/> whose child 0
    /// is the backdrop ("Backdrop") and child 1 the window ("Window", a panel of w x h centred on the canvas,
    /// moved by <paramref name="offsetY"/>), with a title ribbon, a close button (named
    /// <paramref name="closeName"/>) and a "Body" for the content. The dialog starts active; callers hide
    /// children 0 and 1 (or the root) as their dialog logic says.
    /// </summary>
    public static DialogParts Dialog(string name, SceneObject parent, string title, float w = 920, float h = 1200,
        Action? onClose = null, string closeName = "btnClose", float offsetY = 0)
    {
        var root = Fill(name, parent);
        var backdrop = Backdrop("Backdrop", root).Object;
        float x = (1080 - w) / 2, y = (1920 - h) / 2 + offsetY;
        var window = Panel("Window", root, x, y, w, h).Object;
        var body = Node("Body", window, 40, 110, w - 80, h - 150);
        var titleText = Ribbon("Title", window, w / 2, -50, MathF.Min(w - 80, 640), title);
        var close = CloseButton(closeName, window, w - 78, -26, 104, onClose);
        return new DialogParts(root, backdrop, window, body, titleText, close);
    }

    /// <summary>A slot / list row background (white rounded tile).</summary>
    public static Image Slot(string name, SceneObject parent, float x, float y, float w, float h) =>
        Panel(name, parent, x, y, w, h, ArtNames.Slot);

    /// <summary>The toast / message background with a light text child "Text"; returns the text.</summary>
    public static Text Toast(string name, SceneObject parent, float x, float y, float w, float h, string text)
    {
        var img = Panel(name, parent, x, y, w, h, ArtNames.Toast);
        img.RaycastTarget = false;
        return Label("Text", img.Object, 24, 0, w - 48, h, text, LabelSize.Body, light: true);
    }

    /// <summary>A text input: the input frame, the typed text and a placeholder, kept to <paramref name="limit"/> characters.</summary>
    public static InputField Input(string name, SceneObject parent, float x, float y, float w, float h, string placeholder, int limit = 40)
    {
        var o = Panel(name, parent, x, y, w, h, ArtNames.Input).Object;
        o.Get<Image>()!.RaycastTarget = true;
        var input = o.Add<InputField>();
        var text = Label("Text", o, 30, 8, w - 60, h - 16, "", LabelSize.Large, TextAlign.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        var hint = Label("Placeholder", o, 30, 8, w - 60, h - 16, placeholder, LabelSize.Body, TextAlign.MiddleLeft, color: Palette.GrayDark);
        hint.Wrap = false;
        input.TextComponent = text;
        input.PlaceholderComponent = hint;
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        return input;
    }

    /// <summary>Centre of a rect, handy for placing icons.</summary>
    public static Vector2 Centre(float x, float y, float w, float h) => new(x + w / 2, y + h / 2);
}
