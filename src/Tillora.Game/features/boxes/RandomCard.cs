using System.Globalization;
using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Boxes;

/// <summary>
/// The card-box dialog: buys boxes with coins (one box, at a price that quadruples after each coin
/// purchase) or diamonds (one for <see cref="Diamondx1"/>, three for <see cref="Diamondx3"/>), opens them
/// and opens them. Each box holds the (card, piece) pair the server drew for it and handed ahead (an install
/// that never had an account draws from its own key): the game never picks a card. Four different pieces
/// unlock a locked card or raise an unlocked one a level, up to 4; a piece already held, and a completion at
/// level 4, pay 5 diamonds. Opening the first box ends the tutorial. The farm model applies all of it.
/// </summary>
public sealed class RandomCard : Component
{
    public const string PrefixPiece = "manhcard";
    /// <summary>The quarters of a card picture, one per piece (the reveal panel has one object each).</summary>
    public const int PiecesPerCard = 4;

    /// <summary>What a duplicate piece, or a completion at the top level, pays: the farm's rule.</summary>
    public static int DuplicateDiamonds => FarmSession.Current.Content.DuplicateDiamonds;

    public const string NotEnoughGoldVni = "Không đủ vàng!";
    public const string NotEnoughGoldEng = "Not Enough Gold";
    public const string NotEnoughDiamondVni = "Không đủ kim cương!";
    public const string NotEnoughDiamondEng = "Not Enough Diamond";
    public const string NoDrawVni = "Rương sẽ mở khi trò chơi kết nối lại với máy chủ.";
    public const string NoDrawEng = "Boxes open again once the game reaches the server.";

    /// <summary>Seconds the card on the reveal panel takes to flip open.</summary>
    public const float FlipSeconds = 0.35f;

    /// <summary>Number of plants in the catalogue, taken when the dialog is first activated.</summary>
    public int totalCard;

    /// <summary>The diamond prices of one box and of three, set when the dialog is first activated.</summary>
    public int Diamondx1;
    public int Diamondx3;

    private BoxParts? _parts;
    private Vector3 _cardScale = Vector3.One;
    private double _flipStartedAt = double.NaN;

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(BoxParts parts)
    {
        _parts = parts;
        _cardScale = parts.Card.Transform.LocalScale;
    }

    /// <summary>The dialog's window, buttons, badge and reveal panel, as the builder made them.</summary>
    public BoxParts Parts => _parts ?? throw new InvalidOperationException("The card-box dialog was not given its parts: BoxBuilder builds it.");

    /// <summary>Key of a held piece: "manhcard" + card + piece, in decimal without separators.</summary>
    public static string PieceKey(int card, int piece) =>
        PrefixPiece + card.ToString(CultureInfo.InvariantCulture) + piece.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coin price of the next box.</summary>
    public static float PriceBoxCoin => FarmSession.Current.State.PriceBoxCoin;

    private static int BoxCount => FarmSession.Current.State.Box;

    protected override void OnStart()
    {
        Diamondx1 = 50;
        Diamondx3 = 120;
        RefreshCoinPrice();
        totalCard = ManagerGame.ins?.plants.plants.Length ?? 0;
        CheckBox();
        var buttons = Parts.btnBuy;
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (i == 0)
                button.OnClick.AddListener(() => BuyBox(true, PriceBoxCoin, 1));
            else if (i == 1)
                button.OnClick.AddListener(() => BuyBox(false, Diamondx1, 1));
            else
                button.OnClick.AddListener(() => BuyBox(false, Diamondx3, 3));
        }

        Parts.obNewCard.Get<Button>()?.OnClick.AddListener(CloseNewCard);
    }

    /// <summary>Shows the dialog; while the tutorial runs only at step 4, pointing the hand at the open button.</summary>
    public void Open()
    {
        var step = ManagerGame.TutorialStep;
        if (step != TutorialStep.Done && step != TutorialStep.OpenBox)
            return;
        SetChildrenActive(true);
        CheckBox();
        if (step == TutorialStep.OpenBox)
            TutorialPointer.PointAt(Parts.OpenButton);
    }

    /// <summary>Hides the dialog; never while the tutorial runs.</summary>
    public void Close()
    {
        if (ManagerGame.TutorialRunning)
            return;
        SetChildrenActive(false);
    }

    private void SetChildrenActive(bool active)
    {
        Parts.Backdrop.SetActive(active);
        Parts.Window.SetActive(active);
    }

    /// <summary>
    /// Buys <paramref name="count"/> boxes for coins or diamonds, when the balance covers the farm's price
    /// (<paramref name="price"/> is what the button shows).
    /// </summary>
    public void BuyBox(bool coin, float price, int count)
    {
        var manager = ManagerGame.ins;
        if (manager == null)
            return;
        var action = new FarmAction(FarmActionKind.BuyBox, Shop: coin ? FarmShop.Coin : FarmShop.Diamond, Count: count);
        if (manager.Session.Apply(action).Accepted)
        {
            manager.FarmChanged();
            Sounds.Play(Sounds.Buy);
            CongBox(count);
            RefreshCoinPrice();
        }
        else if (coin)
        {
            Log.Info("Không đủ vàng");
            Refuse(NotEnoughGoldVni, NotEnoughGoldEng);
        }
        else
        {
            Log.Info("Không đủ kim cương");
            Refuse(NotEnoughDiamondVni, NotEnoughDiamondEng);
        }
    }

    /// <summary>The refusal floats at the world point under the pointer.</summary>
    private static void Refuse(string vni, string eng)
    {
        var camera = Camera.Main;
        var world = camera != null ? camera.ScreenToWorld(Input.PointerPosition) : Vector3.Zero;
        Notifications.Show(vni, eng, new Vector3(world.X, world.Y, 0));
    }

    private void RefreshCoinPrice()
    {
        Parts.txtCoin.text = ManagerGame.CurrencyToString(PriceBoxCoin);
    }

    /// <summary><paramref name="added"/> boxes were added to the farm: the badge shows the count.</summary>
    public void CongBox(int added) => CheckBox();

    /// <summary>Shows the badge with the box count, or hides it when there is no box.</summary>
    public void CheckBox()
    {
        var count = BoxCount;
        Parts.obTextSlBox.SetActive(count > 0);
        if (count > 0)
            Parts.txtSlBox.text = "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens one box: ends the tutorial at step 4, then shows the piece it held.</summary>
    public void OpenBox()
    {
        if (BoxCount <= 0)
            return;
        AutoRandomCard();
    }

    /// <summary>
    /// Opens the next box with its known draw and shows the piece: the farm applies it (a new piece, a card
    /// unlocked or levelled, or diamonds for a duplicate). Without a known draw the box stays closed.
    /// </summary>
    public void AutoRandomCard()
    {
        var manager = ManagerGame.ins;
        if (manager == null || totalCard <= 0)
            return;
        var session = manager.Session;
        var state = session.State;
        var step = ManagerGame.TutorialStep;
        if (!session.TryGet(state.BoxesOpened, out var next))
        {
            Log.Warning($"No draw is known for box {state.BoxesOpened}: it stays closed");
            Notifications.Show(NoDrawVni, NoDrawEng);
            return;
        }

        var before = new CardBefore(state.HasPiece(next.Card, next.Piece), state.OwnsCard(next.Card), CardLevel(state, next.Card));
        var outcome = session.Apply(new FarmAction(FarmActionKind.OpenBox));
        if (!outcome.Accepted || outcome.Draw is not { } draw)
            return;
        if (step == TutorialStep.OpenBox)
            TutorialPointer.SendAway();
        Sounds.Play(Sounds.BoxOpen);
        manager.FarmChanged();
        CheckBox();
        Reveal(draw.Card, draw.Piece, ResultOf(session.State, draw.Card, before));
    }

    private readonly record struct CardBefore(bool HadPiece, bool Owned, int Level);

    private static int CardLevel(FarmState state, int card) => state.OwnsCard(card) ? state.Cards[card] : 0;

    /// <summary>What the piece brought, read from the card before and after the farm applied it.</summary>
    private static PieceResult ResultOf(FarmState after, int card, CardBefore before)
    {
        var held = PiecesHeld(after, card);
        var level = CardLevel(after, card);
        if (before.HadPiece)
        {
            Log.Info("da ton tai manh nay");
            return new PieceResult(PieceOutcome.Duplicate, held, level);
        }

        if (!before.Owned && after.OwnsCard(card))
        {
            Log.Info("mo khoa cay trong");
            return new PieceResult(PieceOutcome.Unlocked, PiecesPerCard, 0);
        }
        if (before.Owned && held == 0)
        {
            if (level > before.Level)
            {
                Log.Info("len cap");
                return new PieceResult(PieceOutcome.LevelUp, PiecesPerCard, level);
            }

            Log.Info("max cap");
            return new PieceResult(PieceOutcome.TopLevel, PiecesPerCard, level);
        }

        return new PieceResult(PieceOutcome.Piece, held, level);
    }

    private static int PiecesHeld(FarmState state, int card)
    {
        var held = 0;
        for (var k = 0; k < PiecesPerCard; k++)
        {
            if (state.HasPiece(card, k))
                held++;
        }

        return held;
    }

    /// <summary>The card of the reveal panel turns from its edge to its face.</summary>
    protected override void OnFrame()
    {
        if (double.IsNaN(_flipStartedAt) || _parts == null)
            return;
        var t = (float)((Time.RealNow - _flipStartedAt) / FlipSeconds);
        if (t >= 1)
        {
            t = 1;
            _flipStartedAt = double.NaN;
        }

        _parts.Card.Transform.LocalScale = new Vector3(_cardScale.X * MathF.Max(0.02f, MathF.Sin(t * MathF.PI / 2)), _cardScale.Y, _cardScale.Z);
    }

    /// <summary>What the reveal panel says a piece brought, in the device's language.</summary>
    public static (string Title, string Result) Describe(PieceResult result) => result.Outcome switch
    {
        PieceOutcome.Duplicate => (DeviceLanguage.Pick("You already have this piece", "Bạn đã có mảnh này"),
            DeviceLanguage.Pick($"+{DuplicateDiamonds} diamonds", $"+{DuplicateDiamonds} kim cương")),
        PieceOutcome.Unlocked => (DeviceLanguage.Pick("New plant unlocked!", "Mở khóa cây mới!"),
            DeviceLanguage.Pick("You can plant it now", "Bạn có thể trồng cây này")),
        PieceOutcome.LevelUp => (DeviceLanguage.Pick("Card level up!", "Thẻ lên cấp!"),
            DeviceLanguage.Pick($"Level {result.Level}", $"Cấp {result.Level}")),
        PieceOutcome.TopLevel => (DeviceLanguage.Pick("Card at top level", "Thẻ đã đạt cấp tối đa"),
            DeviceLanguage.Pick($"+{DuplicateDiamonds} diamonds", $"+{DuplicateDiamonds} kim cương")),
        _ => (DeviceLanguage.Pick("New card piece!", "Mảnh thẻ mới!"),
            DeviceLanguage.Pick($"Pieces {result.Held}/{PiecesPerCard}", $"Mảnh {result.Held}/{PiecesPerCard}")),
    };

    private void Reveal(int card, int piece, PieceResult result)
    {
        var parts = Parts;
        parts.obNewCard.SetActive(true);
        var (title, said) = Describe(result);
        parts.Title.text = title;
        parts.Result.text = said;
        _flipStartedAt = Time.RealNow;
        parts.Card.Transform.LocalScale = new Vector3(_cardScale.X * 0.02f, _cardScale.Y, _cardScale.Z);
        var plant = ManagerGame.ins?.PlantOrNull(card);
        parts.txtNewCardName.text = plant == null ? "" : DeviceLanguage.Pick(plant.nameENG, plant.nameVNI);
        if (piece >= parts.mangManhOpen.Length)
            return;
        parts.mangManhOpen[piece].SetActive(true);
        if (piece >= parts.PieceImages.Length)
            return;
        var image = parts.PieceImages[piece];
        image.Sprite = plant != null && piece < plant.manhCard.Length ? Sprites.Get(plant.manhCard[piece]) : null;
        image.SetNativeSize();
    }

    /// <summary>Hides the reveal panel and its pieces (bound to a tap on the panel).</summary>
    public void CloseNewCard()
    {
        Parts.obNewCard.SetActive(false);
        foreach (var reveal in Parts.mangManhOpen)
            reveal.SetActive(false);
    }
}
