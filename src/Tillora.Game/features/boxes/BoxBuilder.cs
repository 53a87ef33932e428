using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Boxes;

/// <summary>
/// The card-box dialog: the backdrop, the window with the box panel (its open button, and below it the
/// three buy buttons), and the reveal panel of a drawn piece, hidden again by a tap. The box-count badge
/// sits on the header's box button.
/// </summary>
public static class BoxBuilder
{
    public const float WindowW = 940, WindowH = 1160;
    public const float BuyY = 780, BuyW = 270, BuyH = 200;

    public static void Build(SceneObject dialogs, SceneObject hud)
    {
        var parts = UiKit.Dialog("RandomCard", dialogs, DeviceLanguage.Pick("Card box", "Rương thẻ"), WindowW, WindowH,
            closeName: "btnCloseBox");
        var root = parts.Root;
        var box = root.Add<RandomCard>();
        parts.Close.OnClick.AddListener(box.Close);

        var body = parts.Body;
        var bodyW = WindowW - 80;
        UiKit.Icon("imgBox", body, ArtNames.BoxClosed, (bodyW - 360) / 2, 30, 360, 360);
        UiKit.Label("txtBoxHint", body, 20, 400, bodyW - 40, 110,
            DeviceLanguage.Pick("Open a box to win a piece of a plant card!", "Mở rương để nhận một mảnh thẻ cây trồng!"), LabelSize.Body)
            .Wrap = true;
        UiKit.Label("txtBoxRule", body, 20, 510, bodyW - 40, 60,
            DeviceLanguage.Pick("Four different pieces make a card.", "Bốn mảnh khác nhau ghép thành một thẻ."), LabelSize.Small);
        var open = UiKit.Button("btnOpenBox", body, (bodyW - 420) / 2, 580, 420, 140, DeviceLanguage.Pick("Open", "Mở"),
            ButtonColor.Orange, ArtNames.IconBoxOpen, box.OpenBox, LabelSize.Large);

        var buys = new Button[3];
        buys[0] = BuyButton("btnBuy0", body, 0, ButtonColor.Green, ArtNames.Coin, "1", out var coinPrice);
        buys[1] = BuyButton("btnBuy1", body, 1, ButtonColor.Blue, ArtNames.Diamond, "1", out var diamondPrice);
        diamondPrice.text = "50";
        buys[2] = BuyButton("btnBuy2", body, 2, ButtonColor.Purple, ArtNames.Diamond, "3", out var diamondPrice3);
        diamondPrice3.text = "120";

        var (badge, badgeText) = BuildBadge(hud, body);
        var (reveal, pieces, pieceImages, newCardName, revealCard, revealTitle, pieceResult) = BuildReveal(root);
        box.Use(new BoxParts
        {
            Backdrop = parts.Backdrop,
            Window = parts.Window,
            OpenButton = open.Object,
            btnBuy = buys,
            txtCoin = coinPrice,
            obTextSlBox = badge,
            txtSlBox = badgeText,
            obNewCard = reveal,
            mangManhOpen = pieces,
            PieceImages = pieceImages,
            txtNewCardName = newCardName,
            Card = revealCard,
            Title = revealTitle,
            Result = pieceResult,
        });

        parts.Backdrop.SetActive(false);
        parts.Window.SetActive(false);
    }

    /// <summary>A buy button: the number of boxes over the price with its currency icon.</summary>
    private static Button BuyButton(string name, SceneObject parent, int index, ButtonColor color, string currency,
        string count, out Text price)
    {
        // Buttons step by 270 + 15 = 285, giving x 10, 295 and 580.
        var x = 10 + index * (BuyW + 15);
        var button = UiKit.Button(name, parent, x, BuyY, BuyW, BuyH, "", color);
        UiKit.Icon("iconBox", button.Object, ArtNames.IconBox, 24, 18, 84, 84);
        UiKit.Label("txtCount", button.Object, 110, 18, BuyW - 130, 84, "x" + count, LabelSize.Large, light: true);
        UiKit.Icon("iconPrice", button.Object, currency, 24, 110, 64, 64);
        price = UiKit.Label("txtPrice", button.Object, 92, 106, BuyW - 110, 72, "", LabelSize.Body, light: true);
        return button;
    }

    /// <summary>The badge goes on the header's box button when the header has one, else beside the box.</summary>
    private static (SceneObject Badge, Text Text) BuildBadge(SceneObject hud, SceneObject body)
    {
        // The button is nested inside the button bar, so a search through all levels is needed.
        // When none is found, the badge goes into the window's body, slightly larger.
        var header = FindBelow(hud, "btnBox");
        var badge = header != null
            ? UiKit.Badge("obTextSlBox", header, 118, 18, "", 64)
            : UiKit.Badge("obTextSlBox", body, 600, 60, "", 72);
        // Renamed so the label can be found by its own name; a later search for "Text" under the
        // badge will miss it.
        var text = badge.Object.FindChild("Text")!;
        text.Name = "txtSlBox";
        badge.Object.SetActive(false);
        return (badge.Object, text.Get<Text>()!);
    }

    /// <summary>
    /// The reveal panel: the card's back, drawn at twice its size, with one reveal object per piece over its
    /// quarters (each piece picture is a quarter of the card at its native size).
    /// </summary>
    private const float RevealX = 90, RevealY = 380, RevealHeight = 1180;

    private static (SceneObject Reveal, SceneObject[] Pieces, Image[] Images, Text Name, SceneObject Card, Text Title, Text Result) BuildReveal(SceneObject root)
    {
        var reveal = UiKit.Backdrop("obNewCard", root).Object;
        reveal.Add<Button>();
        var dim = UiKit.Backdrop("dim", reveal);
        dim.RaycastTarget = false;
        // The reveal stands on a window of its own, so its texts never run over the dimmed buttons behind it.
        UiKit.Panel("window", dim.Object, RevealX, RevealY, 1080 - 2 * RevealX, RevealHeight, ArtNames.Toast).RaycastTarget = false;
        var title = UiKit.Label("txtNewCard", reveal, 90, 420, 900, 120, DeviceLanguage.Pick("New card piece!", "Mảnh thẻ mới!"),
            LabelSize.Title, light: true);
        const float cardW = 256, cardH = 320, scale = 2;
        var card = UiKit.Icon("imgCardBack", reveal, ArtNames.CardBack, (1080 - cardW) / 2, 900 - cardH / 2, cardW, cardH).Object;
        card.Transform.LocalScale = new Vector3(scale, scale, 1);
        var pieces = new SceneObject[RandomCard.PiecesPerCard];
        var images = new Image[pieces.Length];
        for (var k = 0; k < pieces.Length; k++)
        {
            var piece = UiKit.Node("mangManhOpen" + k, card, k % 2 * cardW / 2, k / 2 * cardH / 2, cardW / 2, cardH / 2);
            images[k] = UiKit.Icon("imgPiece", piece, ArtNames.CardSlot, 0, 0, cardW / 2, cardH / 2);
            piece.SetActive(false);
            pieces[k] = piece;
        }

        var name = UiKit.Label("txtNewCardName", reveal, 90, 1240, 900, 90, "", LabelSize.Large, light: true);
        UiKit.Label("txtTapToClose", reveal, 90, 1440, 900, 80, DeviceLanguage.Pick("Tap to continue", "Chạm để tiếp tục"),
            LabelSize.Body, light: true);
        var result = UiKit.Label("txtPieceResult", reveal, 90, 1330, 900, 90, "", LabelSize.Large, light: true);
        reveal.SetActive(false);
        return (reveal, pieces, images, name, card, title, result);
    }

    /// <summary>
    /// Searches depth first, excluding the parent itself, and returns null when nothing matches. A
    /// match deep under an earlier child wins over a later direct child, so the name should be
    /// unique below the parent.
    /// </summary>
    private static SceneObject? FindBelow(SceneObject parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
                return child;
            if (FindBelow(child, name) is { } found)
                return found;
        }

        return null;
    }
}
