/*
 * Builds a scene that shows the registered sprites page by page. Register draws the gallery's
 * helper sprites and registers the scene, whose builder creates the canvas, title, empty grid and
 * arrows and attaches a GalleryPager. The pager holds the current zero-based page. Both the arrows
 * and the keys go through its Turn, which calls Show to refresh the title and have FillPage
 * rebuild the grid.
 */
using System.Globalization;
using System.Numerics;
using Tillora.Engine;

namespace Tillora.Desktop.Gallery;

/// <summary>
/// Every registered sprite in a paged grid with its name and size, for reviewing the art. Left and Right
/// (or a tap on the arrows) turn the page.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";
    public const int Columns = 4;
    public const int Rows = 5;
    public const int PerPage = Columns * Rows;

    /// <summary>Registers the scene; it opens at <paramref name="page"/> (from 1).</summary>
    public static void Register(int page)
    {
        // The helper sprites share the "gallery/" prefix, which Listed uses to leave them out.
        // They are registered here because building the scene looks them up by name.
        Sprites.Register("gallery/cell", 96, 96, r =>
        {
            r.Rect(2, 2, 92, 92, 16).Fill(Color.FromHex("#FFFFFF")).Outline(Color.FromHex("#B0A58C"), 3);
        }, border: Border.All(24));
        Sprites.Register("gallery/checker", 32, 32, r =>
        {
            r.Rect(0, 0, 32, 32).Fill(Color.FromHex("#E9E4D8"));
            r.Rect(0, 0, 16, 16).Fill(Color.FromHex("#D6D0C0"));
            r.Rect(16, 16, 16, 16).Fill(Color.FromHex("#D6D0C0"));
        });
        // The polygon's tip is on the right, at x = 54; the previous-page button reuses the sprite
        // mirrored.
        Sprites.Register("gallery/arrow", 64, 64, r =>
            r.Polygon(new Vector2(18, 8), new Vector2(54, 32), new Vector2(18, 56)).Fill(Color.FromHex("#FFE082")).Outline(Color.FromHex("#5A3E22"), 4));
        Scene.Register(Name, scene => Build(page));
    }

    /// <summary>The sprites shown, in name order (the gallery's own sprites left out).</summary>
    public static List<Sprite> Listed() =>
        Sprites.All.Where(s => !s.Name.StartsWith("gallery/", StringComparison.Ordinal))
            .OrderBy(s => s.Name, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Division rounded up, with at least one page so that an empty gallery still has a valid page:
    /// 0 sprites give 1, 20 give 39 / 20 = 1, 21 give 40 / 20 = 2.
    /// </summary>
    public static int PageCount(int spriteCount) => Math.Max(1, (spriteCount + PerPage - 1) / PerPage);

    private static void Build(int page)
    {
        var canvasObj = SceneObject.CreateUi("Canvas");
        canvasObj.RectTransform!.Stretch();
        canvasObj.Add<Canvas>();
        var bg = SceneObject.CreateUi("Background", canvasObj);
        bg.RectTransform!.Stretch();
        bg.Add<Image>().Color = Color.FromHex("#3F5E3A");

        var title = SceneObject.CreateUi("txtTitle", canvasObj);
        title.RectTransform!.SetRect(40, 30, 1000, 90);
        var t = title.Add<Text>();
        t.FontSize = 48;
        t.Alignment = TextAlign.MiddleCenter;
        t.Color = Color.FromHex("#FFF6E0");
        t.FontStyle = FontStyle.Bold;

        var grid = SceneObject.CreateUi("Grid", canvasObj);
        grid.RectTransform!.SetRect(30, 140, 1020, 1640);

        var controller = canvasObj.Add<GalleryPager>();
        controller.Title = t;
        controller.Grid = grid;
        // Converts the page counted from 1 to the pager's zero-based index. Show clamps it, so a
        // page of 0 becomes -1 here and then 0.
        controller.Page = page - 1;

        var prev = Arrow(canvasObj, "btnPrev", 120, true);
        var next = Arrow(canvasObj, "btnNext", 860, false);
        prev.OnClick.AddListener(() => controller.Turn(-1));
        next.OnClick.AddListener(() => controller.Turn(1));
        // Show is called directly, once title, grid and page are set, because Turn does nothing
        // when the page stays the same.
        controller.Show();
    }

    private static Button Arrow(SceneObject parent, string name, float x, bool left)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.SetRect(x, 1800, 100, 100);
        // A negative x scale flips the right-pointing arrow to the left.
        if (left)
            o.Transform.LocalScale = new Vector3(-1, 1, 1);
        o.Add<Image>().Sprite = Sprites.Get("gallery/arrow");
        return o.Add<Button>();
    }

    /// <summary>
    /// Replaces the grid's cells with those of one zero-based page. The last page may be partly
    /// filled, and a page past the end leaves the grid empty.
    /// </summary>
    internal static void FillPage(SceneObject grid, IReadOnlyList<Sprite> sprites, int page)
    {
        // Counting down keeps the remaining indexes valid even if a destroyed child leaves the
        // list at once.
        for (int i = grid.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(grid.GetChild(i));
        // Four columns of 255 and five rows of 328 exactly fill the 1020 x 1640 grid set in Build;
        // change them together.
        const float CellW = 255, CellH = 328;
        for (int k = 0; k < PerPage; k++)
        {
            // With 23 sprites, page 1 starts at index 20 and stops at k = 3, after three cells.
            int index = page * PerPage + k;
            if (index >= sprites.Count)
                break;
            var sprite = sprites[index];
            // Cells fill row by row: k = 6 lands in column 2, row 1, so its cell starts at x =
            // 514, y = 332.
            int col = k % Columns, row = k / Columns;
            var cell = SceneObject.CreateUi($"cell{k}", grid);
            cell.RectTransform!.SetRect(col * CellW + 4, row * CellH + 4, CellW - 8, CellH - 8);
            var frame = cell.Add<Image>();
            frame.Sprite = Sprites.Get("gallery/cell");
            frame.Type = ImageType.Sliced;

            var back = SceneObject.CreateUi("Checker", cell);
            back.RectTransform!.SetRect(14, 14, CellW - 36, 200);
            back.Add<Image>().Sprite = Sprites.Get("gallery/checker");

            var pic = SceneObject.CreateUi("Sprite", cell);
            pic.RectTransform!.SetRect(18, 18, CellW - 44, 192);
            var img = pic.Add<Image>();
            img.Sprite = sprite;
            img.PreserveAspect = true;

            var label = SceneObject.CreateUi("txtName", cell);
            label.RectTransform!.SetRect(10, 218, CellW - 28, 96);
            var text = label.Add<Text>();
            text.Value = string.Create(CultureInfo.InvariantCulture, $"{sprite.Name}\n{sprite.Width}×{sprite.Height}{(sprite.Border.IsEmpty ? "" : " · 9-slice")}");
            text.FontSize = 22;
            // With rich text off, a sprite name is shown literally, whatever characters it
            // contains.
            text.RichText = false;
            text.Alignment = TextAlign.UpperCenter;
            text.Color = Color.FromHex("#3B2A1A");
        }
    }
}

/// <summary>Turns the gallery's pages with Left/Right.</summary>
public sealed class GalleryPager : Component
{
    public Text? Title { get; set; }
    public SceneObject? Grid { get; set; }
    public int Page { get; set; }

    /// <summary>
    /// The list from the last Show. Turn counts pages from it, so sprites registered later are
    /// noticed only at the next Show.
    /// </summary>
    private List<Sprite> _sprites = [];

    public void Show()
    {
        _sprites = GalleryScene.Listed();
        int pages = GalleryScene.PageCount(_sprites.Count);
        // The upper bound cannot drop below 0 because PageCount returns at least 1; Math.Clamp
        // would throw if it did.
        Page = Math.Clamp(Page, 0, pages - 1);
        if (Title != null)
            Title.Value = string.Create(CultureInfo.InvariantCulture, $"Sprites — page {Page + 1} / {pages} ({_sprites.Count})");
        if (Grid != null)
            GalleryScene.FillPage(Grid, _sprites, Page);
    }

    public void Turn(int by)
    {
        int pages = GalleryScene.PageCount(_sprites.Count);
        // Paging stops at both ends instead of wrapping, and a turn that changes nothing returns
        // before the cells are rebuilt.
        int next = Math.Clamp(Page + by, 0, pages - 1);
        if (next == Page)
            return;
        Page = next;
        Show();
    }

    protected override void OnFrame()
    {
        // Down and Up work like Right and Left. When keys of both directions are pressed in one
        // frame, forward wins.
        if (Input.KeyPressed(Key.Right) || Input.KeyPressed(Key.Down))
            Turn(1);
        else if (Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Up))
            Turn(-1);
    }
}
