/*
 * Register draws the demo's sprites into the sprite registry and registers Build under the scene's
 * name; Build then creates the whole object tree in code, with positions laid out for a 1080 ×
 * 1920 canvas. Ui, Picture and Label are the building blocks: a placed rectangle, an image on it,
 * and a text child that fills it. Build reads the press count, volume and name from the preference
 * store for the first display, and the listeners it attaches write each change back. Sprites are
 * looked up by name, so they must be registered before the scene is built. DemoSway works apart
 * from this, turning its object on each frame.
 */
using System.Globalization;
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Demo;

/// <summary>
/// A small scene that shows what the window can do: texts in both languages, a button that changes a text,
/// a slider, an input field and a scroll list of 20 rows. The smoke test drives it ("btnDemo", "txtDemo",
/// "inputDemo"). Presses and the typed name are kept in the preference store.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string PressesKey = "demo.presses";
    public const string NameKey = "demo.name";
    /// <summary>
    /// Stored as a float on the slider's scale of 0 to 100; 50 is used when nothing is stored.
    /// </summary>
    public const string VolumeKey = "demo.volume";

    public const string Title = "Tillora";
    public const string Greeting = "Xin chào nông trại — Hello farm";
    /// <summary>
    /// The accented capitals stack two marks on one letter, which tests both the font's coverage
    /// and its line height.
    /// </summary>
    public const string Sample =
        "Tiếng Việt: ă â đ ê ô ơ ư · Ắ Ằ Ẳ Ẵ Ặ Ấ Ầ Ẩ Ẫ Ậ Ế Ề Ể Ễ Ệ Ố Ồ Ổ Ỗ Ộ Ớ Ờ Ở Ỡ Ợ Ứ Ừ Ử Ữ Ự Ỳ Ỷ Ỹ Ỵ\n"
        + "Ruộng lúa chín vàng, đàn gà mổ thóc bên hiên nhà — Golden rice fields and hens by the porch.";
    /// <summary>
    /// Shown only while the stored press count is not above zero; from the first press on,
    /// PressedText takes its place.
    /// </summary>
    public const string NotPressed = "Chưa nhấn nút — Not pressed yet";
    public const string ButtonLabel = "Nhấn vào đây — Press me";
    public const string Placeholder = "Tên của bạn — Your name";

    /// <summary>
    /// The length of this array sets the number of rows and the height of the scrolled content, so
    /// an entry can be added without touching the layout.
    /// </summary>
    private static readonly string[] Crops =
    [
        "Cà rốt — Carrot", "Bắp cải — Cabbage", "Cà chua — Tomato", "Dưa hấu — Watermelon", "Khoai lang — Sweet potato",
        "Ớt — Chilli", "Bí đỏ — Pumpkin", "Dâu tây — Strawberry", "Lúa — Rice", "Ngô — Maize",
        "Đậu phộng — Peanut", "Hành tây — Onion", "Tỏi — Garlic", "Súp lơ — Cauliflower", "Rau muống — Greens",
        "Mía — Sugar cane", "Sắn — Cassava", "Cải xanh — Mustard greens", "Dưa leo — Cucumber", "Thanh long — Dragon fruit",
    ];

    /// <summary>Every text the demo can show, for the font coverage check.</summary>
    public static IEnumerable<string> Texts =>
        new[] { Title, Greeting, Sample, NotPressed, ButtonLabel, Placeholder, PressedText(1), PressedText(2), VolumeText(50) }
            .Concat(Crops.Select((c, i) => RowText(i, c)));

    /// <summary>
    /// One has its own text because English needs the singular: 1 gives "1 time", 3 gives "3
    /// times".
    /// </summary>
    public static string PressedText(int n) =>
        n == 1 ? "Đã nhấn 1 lần — Pressed 1 time" : string.Create(CultureInfo.InvariantCulture, $"Đã nhấn {n} lần — Pressed {n} times");

    /// <summary>
    /// The format keeps no decimals, so 49.6 shows as "50%".
    /// </summary>
    public static string VolumeText(float percent) =>
        string.Create(CultureInfo.InvariantCulture, $"Âm lượng — Volume: {percent:0}%");

    /// <summary>
    /// The index counts from zero and the shown number from one: index 0 gives "Row 1" with the
    /// first crop.
    /// </summary>
    private static string RowText(int i, string crop) => string.Create(CultureInfo.InvariantCulture, $"Hàng {i + 1} — Row {i + 1}: {crop}");

    private static readonly Color Ink = Color.FromHex("#3B2A1A");
    private static readonly Color Cream = Color.FromHex("#FFF6E0");
    private static readonly Color Outline = Color.FromHex("#5A3E22");

    /// <summary>Registers the demo's sprites and the scene (call inside an engine context).</summary>
    public static void Register()
    {
        RegisterSprites();
        Scene.Register(Name, Build);
    }

    private static void RegisterSprites()
    {
        // A tenth of the 1080 × 1920 layout on each side, stretched over the canvas by Build. The
        // order of shapes matters: the ground comes last and covers the lower parts of the two
        // hills.
        Sprites.Register("demo/bg", 108, 192, r =>
        {
            r.Rect(0, 0, 108, 120).Gradient(Color.FromHex("#8FD3F4"), Color.FromHex("#D8F1FF"));
            r.Ellipse(20, 130, 60, 26).Fill(Color.FromHex("#7CC36B"));
            r.Ellipse(90, 134, 60, 30).Fill(Color.FromHex("#6AB35A"));
            r.Rect(0, 124, 108, 68).Gradient(Color.FromHex("#79BF5E"), Color.FromHex("#4E8F3A"));
        });
        // The border must hold the whole rounded corner, or slicing would stretch the curve: here
        // the inset 3 plus the radius 24 makes 27, within 32. The other sliced sprites keep the
        // same rule.
        Sprites.Register("demo/panel", 96, 96, r =>
            r.Rect(3, 3, 90, 90, 24).Gradient(Color.FromHex("#FFF8E7"), Color.FromHex("#F3E0B5")).Outline(Outline, 5),
            border: Border.All(32));
        // The dark shape ends at 8 + 85 = 93 and the face over it at 3 + 84 = 87, so a lip of 6
        // shows below the face.
        Sprites.Register("demo/button", 96, 96, r =>
        {
            r.Rect(3, 8, 90, 85, 26).Fill(Color.FromHex("#2E7D32"));
            r.Rect(3, 3, 90, 84, 26).Gradient(Color.FromHex("#8BDB5A"), Color.FromHex("#43A33A")).Outline(Color.FromHex("#2B5E1E"), 5);
        }, border: Border.All(34));
        Sprites.Register("demo/field", 96, 96, r =>
            r.Rect(3, 3, 90, 90, 20).Fill(Color.White).Outline(Outline, 4), border: Border.All(30));
        // The side borders of 16 just hold the round ends (2 + 14). Borders of 15 above and below
        // leave 2 of the 32 in height to stretch.
        Sprites.Register("demo/track", 64, 32, r =>
            r.Rect(2, 2, 60, 28, 14).Fill(Color.FromHex("#D9C9A3")).Outline(Outline, 3), border: new Border(16, 15, 16, 15));
        Sprites.Register("demo/fill", 64, 32, r =>
            r.Rect(2, 2, 60, 28, 14).Gradient(Color.FromHex("#FFD54F"), Color.FromHex("#F9A825")).Outline(Outline, 3),
            border: new Border(16, 15, 16, 15));
        // The first disc lies 3 lower than the face and is drawn before it, so that only its edge
        // shows, as a shadow.
        Sprites.Register("demo/knob", 64, 64, r =>
        {
            r.Circle(32, 34, 28).Fill(Color.FromHex("#00000040"));
            r.Circle(32, 31, 27).Gradient(Color.White, Color.FromHex("#E8DCC0")).Outline(Outline, 4);
        });
        Sprites.Register("demo/row", 96, 96, r =>
            r.Rect(2, 2, 92, 92, 18).Fill(Color.FromHex("#FFFDF5")).Outline(Color.FromHex("#C9B27E"), 3), border: Border.All(26));
        // The stem's foot is at 58 of 64, about 0.9 of the height; Build puts the pivot there, so
        // moving the foot here means changing that pivot too.
        Sprites.Register("demo/sprout", 64, 64, r =>
        {
            r.Line(new Vector2(32, 58), new Vector2(32, 28), 6).Fill(Color.FromHex("#3E8E2F"));
            r.Ellipse(20, 26, 14, 8).Fill(Color.FromHex("#66BB4A")).Outline(Color.FromHex("#2B5E1E"), 3).Rotate(-30, new Vector2(20, 26));
            r.Ellipse(44, 22, 14, 8).Fill(Color.FromHex("#7CCB5A")).Outline(Color.FromHex("#2B5E1E"), 3).Rotate(30, new Vector2(44, 22));
            r.Ellipse(32, 58, 20, 5).Fill(Color.FromHex("#6D4C2F"));
        });
    }

    /// <summary>
    /// Places a child by its top-left corner and size, measured from the parent's top-left corner
    /// with y growing downwards. The anchors and pivot are set before the rectangle, because its
    /// position is expressed through them.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetRect(x, y, w, h);
        return o;
    }

    /// <summary>
    /// Sliced is the default because most frames have a border; sprites drawn whole, such as the
    /// sprout and the knob, pass Simple.
    /// </summary>
    private static Image Picture(SceneObject o, string sprite, ImageType type = ImageType.Sliced)
    {
        var img = o.Add<Image>();
        img.Sprite = Sprites.Get(sprite);
        img.Type = type;
        return img;
    }

    /// <summary>
    /// The text gets an object of its own, stretched over the parent. Callers that need margins
    /// call Stretch again through the returned text's Object, giving left, top, right and bottom. A
    /// null colour means Ink, since a static field cannot be a default argument.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string value, float size, TextAlign align = TextAlign.MiddleCenter,
        Color? color = null, bool bold = false)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Stretch();
        var t = o.Add<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Ink;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    private static void Build(GameScene scene)
    {
        var canvasObj = SceneObject.CreateUi("Canvas");
        canvasObj.RectTransform!.Stretch();
        canvasObj.Add<Canvas>();

        var bg = SceneObject.CreateUi("Background", canvasObj);
        bg.RectTransform!.Stretch();
        // The picture covers the whole canvas, so it is taken out of hit testing.
        Picture(bg, "demo/bg", ImageType.Simple).RaycastTarget = false;

        // Header
        var header = Ui("Header", canvasObj, 60, 60, 960, 300);
        Picture(header, "demo/panel");
        var title = Label(header, "txtTitle", Title, 110, TextAlign.UpperCenter, Color.FromHex("#FFE082"), bold: true);
        title.OutlineColor = Outline;
        title.OutlineWidth = 5;
        title.Object.RectTransform!.Stretch(0, 30, 0, 0);
        var greet = Label(header, "txtGreeting", Greeting, 50, TextAlign.LowerCenter);
        greet.Object.RectTransform!.Stretch(20, 0, 20, 40);
        var sprout = Ui("Sprout", header, 40, 40, 110, 110);
        Picture(sprout, "demo/sprout", ImageType.Simple).PreserveAspect = true;
        // Ui leaves the pivot in the centre; this moves it to the stem's foot so that the sway
        // turns about the ground. The rectangle is then set again, since a changed pivot would
        // otherwise shift the picture.
        sprout.RectTransform!.Pivot = new Vector2(0.5f, 0.9f);
        sprout.RectTransform.SetRect(40, 40, 110, 110);
        sprout.Add<DemoSway>();
        var sprout2 = Ui("Sprout2", header, 810, 40, 110, 110);
        Picture(sprout2, "demo/sprout", ImageType.Simple).PreserveAspect = true;
        sprout2.RectTransform!.Pivot = new Vector2(0.5f, 0.9f);
        sprout2.RectTransform.SetRect(810, 40, 110, 110);
        // Half a turn of phase reverses the sine, so the two sprouts lean in opposite directions.
        sprout2.Add<DemoSway>().Phase = MathF.PI;

        // Vietnamese sample
        var sample = Ui("SamplePanel", canvasObj, 60, 390, 960, 250);
        Picture(sample, "demo/panel");
        var sampleText = Label(sample, "txtSample", Sample, 38, TextAlign.MiddleLeft);
        sampleText.Object.RectTransform!.Stretch(36, 20, 36, 20);
        sampleText.Wrap = true;

        // Button and its text
        int presses = Prefs.GetInt(PressesKey);
        var btn = Ui("btnDemo", canvasObj, 60, 680, 560, 140);
        Picture(btn, "demo/button");
        var button = btn.Add<Button>();
        var btnLabel = Label(btn, "txtButton", ButtonLabel, 38, TextAlign.MiddleCenter, Color.White, bold: true);
        btnLabel.Wrap = false;
        btnLabel.OutlineColor = Color.FromHex("#2B5E1E");
        btnLabel.OutlineWidth = 3;
        // The 8 kept free at the bottom lifts the text off the button's dark lip and centres it on
        // the face.
        btnLabel.Object.RectTransform!.Stretch(10, 0, 10, 8);
        var txtPanel = Ui("DemoStatus", canvasObj, 650, 680, 370, 140);
        Picture(txtPanel, "demo/panel");
        var txtDemo = Label(txtPanel, "txtDemo", presses > 0 ? PressedText(presses) : NotPressed, 34);
        txtDemo.Object.RectTransform!.Stretch(16, 10, 16, 10);
        // The count is read from the store at each press, not from the local variable, which keeps
        // the value from build time: with 2 stored, the next press stores and shows 3.
        button.OnClick.AddListener(() =>
        {
            int n = Prefs.GetInt(PressesKey) + 1;
            Prefs.SetInt(PressesKey, n);
            txtDemo.Value = PressedText(n);
            Log.Info($"Demo button pressed ({n}).");
        });

        // Slider
        var sliderPanel = Ui("SliderPanel", canvasObj, 60, 860, 960, 170);
        Picture(sliderPanel, "demo/panel");
        var volume = Label(sliderPanel, "txtVolume", VolumeText(50), 38, TextAlign.UpperLeft);
        volume.Object.RectTransform!.Stretch(40, 22, 40, 0);
        var sliderObj = Ui("sliderDemo", sliderPanel, 50, 92, 860, 44);
        Picture(sliderObj, "demo/track");
        var slider = sliderObj.Add<Slider>();
        var fill = SceneObject.CreateUi("Fill", sliderObj);
        fill.RectTransform!.SizeDelta = Vector2.Zero;
        // Neither the fill nor the handle takes hits, so a press on them reaches the track, which
        // carries the slider.
        Picture(fill, "demo/fill").RaycastTarget = false;
        var handle = SceneObject.CreateUi("Handle", sliderObj);
        // When stretched over the track's height of 44, the extra 26 gives 70, equal to the width,
        // so the knob stays round.
        handle.RectTransform!.SizeDelta = new Vector2(70, 26);
        Picture(handle, "demo/knob", ImageType.Simple).RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The limits and whole steps come before the value, so that the stored number meets the
        // final range. The label is then filled from the slider, not from the store, to show what
        // the slider really holds.
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = Prefs.GetFloat(VolumeKey, 50);
        volume.Value = VolumeText(slider.Value);
        // Added after the starting value is set, so building the scene does not write the volume
        // back.
        slider.OnValueChanged.AddListener(v =>
        {
            volume.Value = VolumeText(v);
            Prefs.SetFloat(VolumeKey, v);
        });

        // Input field
        var inputObj = Ui("inputDemo", canvasObj, 60, 1070, 960, 120);
        Picture(inputObj, "demo/field");
        var input = inputObj.Add<InputField>();
        var inputText = Label(inputObj, "Text", "", 44, TextAlign.MiddleLeft);
        inputText.Wrap = false;
        // Typed markup is shown as plain characters.
        inputText.RichText = false;
        inputText.Object.RectTransform!.Stretch(36, 10, 36, 10);
        var placeholder = Label(inputObj, "Placeholder", Placeholder, 44, TextAlign.MiddleLeft, Color.FromHex("#9E8B6B"));
        placeholder.Wrap = false;
        placeholder.Object.RectTransform!.Stretch(36, 10, 36, 10);
        input.TextComponent = inputText;
        input.PlaceholderComponent = placeholder;
        input.Placeholder = Placeholder;
        input.CharacterLimit = 40;
        // Fills in the stored name without raising the change event; the limit of 40 is already in
        // place by then.
        input.SetTextWithoutNotify(Prefs.GetString(NameKey));
        input.OnValueChanged.AddListener(v => Prefs.SetString(NameKey, v));

        // Scroll list of 20 rows
        var listPanel = Ui("ListPanel", canvasObj, 60, 1230, 960, 630);
        Picture(listPanel, "demo/panel");
        // The scrolled area sits inside the panel's outline, so rows are clipped within the frame.
        var listObj = Ui("listDemo", listPanel, 8, 8, 944, 614);
        // Paints nothing, but gives the list a surface to hit, so a drag that starts in a gap
        // between rows still lands on it.
        listObj.Add<Image>().Color = Color.Clear;
        var list = listObj.Add<ScrollList>();
        var content = SceneObject.CreateUi("Content", listObj);
        var crt = content.RectTransform!;
        // Anchored along the parent's top edge with the pivot at the top: the width follows the
        // list, and the height extends downwards.
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        const float RowHeight = 100, Gap = 14, Pad = 16;
        // 20 rows give 2 × 16 + 20 × 100 + 19 × 14 = 2298, against a visible height of 614.
        float contentHeight = Pad * 2 + Crops.Length * RowHeight + (Crops.Length - 1) * Gap;
        crt.AnchoredPosition = Vector2.Zero;
        crt.SizeDelta = new Vector2(0, contentHeight);
        list.Content = crt;
        for (int i = 0; i < Crops.Length; i++)
        {
            var row = SceneObject.CreateUi($"Row{i + 1}", content);
            var rrt = row.RectTransform!;
            rrt.AnchorMin = new Vector2(0, 0);
            rrt.AnchorMax = new Vector2(1, 0);
            rrt.Pivot = new Vector2(0.5f, 0);
            // Relative to the content's width, leaving Pad free on each side: 944 - 32 = 912.
            rrt.SizeDelta = new Vector2(-2 * Pad, RowHeight);
            // Rows start at 16, 130, 244 and so on; the last starts at 2182 and ends at 2282,
            // which leaves the bottom Pad within 2298.
            rrt.AnchoredPosition = new Vector2(0, Pad + i * (RowHeight + Gap));
            Picture(row, "demo/row");
            var rowText = Label(row, "txtRow", RowText(i, Crops[i]), 38, TextAlign.MiddleLeft);
            // The left margin of 110 clears the icon, which ends at 20 + 72 = 92.
            rowText.Object.RectTransform!.Stretch(110, 0, 20, 0);
            var icon = Ui("Icon", row, 20, 14, 72, 72);
            Picture(icon, "demo/sprout", ImageType.Simple).RaycastTarget = false;
        }

        var footer = SceneObject.CreateUi("txtFooter", canvasObj);
        var frt = footer.RectTransform!;
        // Anchored to the bottom edge, the strip of 50 begins at 1870 on a height of 1920, just
        // below the list panel's end at 1860.
        frt.AnchorMin = new Vector2(0, 1);
        frt.AnchorMax = new Vector2(1, 1);
        frt.Pivot = new Vector2(0.5f, 1);
        frt.SizeDelta = new Vector2(0, 50);
        frt.AnchoredPosition = Vector2.Zero;
        var ft = footer.Add<Text>();
        ft.Value = "Tillora · 1080 × 1920";
        ft.FontSize = 30;
        ft.Alignment = TextAlign.MiddleCenter;
        ft.Color = Cream;
    }
}

/// <summary>Sways its object about its pivot, to show turned UI.</summary>
public sealed class DemoSway : Component
{
    /// <summary>
    /// Offset in radians added to the sine's argument; objects with equal values sway together.
    /// </summary>
    public float Phase { get; set; }

    /// <summary>
    /// The angle is computed from the time itself, not added up, so uneven frames cause no drift.
    /// It runs between -12 and 12 and repeats each 2π / 2.5, about 2.51 units of Time.Now.
    /// </summary>
    protected override void OnFrame() => Transform.LocalRotationZ = 12f * MathF.Sin((float)Time.Now * 2.5f + Phase);
}
