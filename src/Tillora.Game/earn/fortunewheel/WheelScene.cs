using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>
/// The lucky wheel's panel: the header showing the piece under the pointer, the wheel with its eight
/// pieces (each a coloured slot with its icon and amount, and a pin on the rim), the pointer, the spin button,
/// the cost line and the reward pop-up.
/// </summary>
public static class WheelScene
{
    public const float WheelSize = 760;

    public static readonly CategoryIcons[] Icons =
    [
        new(RewardEnum.Money, ArtNames.IconSats),
        new(RewardEnum.Gold, ArtNames.IconStar),
        new(RewardEnum.Life, ArtNames.IconCheck),
        new(RewardEnum.Energy, ArtNames.IconSpeed),
        new(RewardEnum.Gem1, ArtNames.Diamond),
        new(RewardEnum.Gem2, ArtNames.Diamond),
        new(RewardEnum.Gem3, ArtNames.Diamond),
        new(RewardEnum.Gem4, ArtNames.Diamond),
        new(RewardEnum.None, ArtNames.IconClose),
    ];

    /// <summary>The piece table of the content file.</summary>
    public static PieceFeatures[] LoadPieces()
    {
        WheelContent content;
        using (var stream = typeof(WheelScene).Assembly.GetManifestResourceStream(WheelContent.File))
        {
            if (stream == null)
            {
                Log.Error($"Content file {WheelContent.File} is missing from the game; the wheel has no pieces.");
                return [];
            }
            using var reader = new StreamReader(stream);
            content = Json.FromJson<WheelContent>(reader.ReadToEnd()) ?? new WheelContent();
        }
        var pieces = new PieceFeatures[content.pieces.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            var c = content.pieces[i];
            pieces[i] = new PieceFeatures
            {
                rewardCategory = Enum.TryParse<RewardEnum>(c.rewardCategory, out var category) ? category : RewardEnum.None,
                rewardAmount = c.rewardAmount,
                rewardChance = c.rewardChance,
                backgroundColor = Palette.Hex(c.backgroundColor),
                backgroundSprite = ArtNames.Circle,
                confetiIcon = ArtNames.FxStar,
            };
        }
        return pieces;
    }

    public static SceneObject Build(SceneObject screens)
    {
        var dialog = EarnUi.Dialog("LuckyWheelPanel", screens, EarnUi.T("Lucky wheel", "Vòng quay may mắn"), 1000, 1640, 40);
        var root = dialog.Root;
        var body = dialog.Body;
        float w = body.RectTransform!.Size.X;

        var header = UiKit.Panel("WheelHeader", body, (w - 560) / 2, 10, 560, 110, ArtNames.Pill);
        header.RaycastTarget = false;
        var headerImage = UiKit.Icon("rewardImageHeader", header.Object, ArtNames.Coin, 40, 10, 90, 90);
        var headerText = UiKit.Label("rewardTextHeader", header.Object, 140, 0, 380, 110, "", LabelSize.Title, light: true);
        headerImage.Object.SetActive(false);
        headerText.Object.SetActive(false);
        var hint = UiKit.Label("txtSpinHint", header.Object, 20, 0, 520, 110, EarnUi.T("Spin to win sats!", "Quay để nhận sats!"), LabelSize.Large, light: true);

        float cx = w / 2, top = 180;
        var frame = UiKit.Icon("WheelFrame", body, ArtNames.Circle, cx - WheelSize / 2 - 24, top - 24, WheelSize + 48, WheelSize + 48);
        frame.Color = Palette.WoodDark;
        var face = UiKit.Icon("WheelFace", body, ArtNames.Circle, cx - WheelSize / 2 + 8, top + 8, WheelSize - 16, WheelSize - 16);
        face.Color = Palette.Parchment;
        var wheel = UiKit.Node("Wheel", body, cx - WheelSize / 2, top, WheelSize, WheelSize);
        var template = PieceTemplate(wheel);
        var hub = UiKit.Icon("WheelHub", body, ArtNames.ButtonRound, cx - 70, top + WheelSize / 2 - 70, 140, 140);
        hub.RaycastTarget = false;

        // The pointer at 12 o'clock, with its contact area over the rim.
        var pointer = UiKit.Icon("Stopper", body, ArtNames.IconArrowUp, cx - 50, top - 70, 100, 120);
        pointer.Object.Transform.LocalRotationZ = 180;
        var pointerCollider = pointer.Object.Add<Collider2D>();
        pointerCollider.IsTrigger = true;
        pointerCollider.Radius = 40;
        pointerCollider.Offset = new Vector2(0, 60);
        var anim = pointer.Object.Add<Animator>();
        anim.DefineState("idle", new AnimState());
        anim.DefineState("play", new AnimState { Pose = t => AnimPose.Rotate(MathF.Sin(t * 40) * 12) });
        anim.AddTransition("idle", "play", Stopper.PlayParameter, true);
        anim.AddTransition("play", "idle", Stopper.PlayParameter, false);
        anim.Play("idle");
        var stopper = pointer.Object.Add<Stopper>();
        stopper.anim = anim;

        float y = top + WheelSize + 60;
        var turn = UiKit.Button("btnSpin", body, (w - 520) / 2, y, 520, 150, EarnUi.T("SPIN", "QUAY"), ButtonColor.Orange, ArtNames.IconGift, size: LabelSize.Large);
        var cost = UiKit.Label("turnCostText", body, 20, y + 165, w - 40, 70, "", LabelSize.Body);
        var message = UiKit.Label("txtWheelMessage", body, 20, y + 240, w - 40, 110, "", LabelSize.Body);
        message.Wrap = true;
        message.Color = Palette.OrangeDark;

        var confetti = UiKit.Node("confetiEffect", body, cx - 10, top + WheelSize / 2 - 10, 20, 20).Add<ParticleSystem>();
        confetti.Loop = false;
        confetti.Burst = 60;
        confetti.EmissionRate = 0;
        confetti.Spread = 180;

        // The reward pop-up over the wheel.
        var popup = UiKit.Panel("popupPanel", root, 190, 560, 700, 760, ArtNames.Panel).Object;
        popup.Get<Image>()!.RaycastTarget = true;
        UiKit.Label("txtWon", popup, 40, 40, 620, 90, EarnUi.T("You won!", "Bạn đã thắng!"), LabelSize.Title);
        var popupImage = UiKit.Icon("rewardImagePopup", popup, ArtNames.Coin, 250, 150, 200, 200);
        var popupText = UiKit.Label("rewardTextPopup", popup, 40, 360, 620, 110, "", LabelSize.Huge);
        var claim = UiKit.Button("btnClaim", popup, 100, 490, 500, 120, EarnUi.T("Claim", "Nhận"), ButtonColor.Green);
        var advert = UiKit.Button("btnClaimAd", popup, 100, 620, 500, 110, EarnUi.T("Claim after a video", "Nhận qua video"), ButtonColor.Purple, ArtNames.IconVideo);
        popup.SetActive(false);

        var controller = root.Add<GameController>();
        controller.Use(new WheelParts
        {
            WheelPanel = root,
            wheelParent = wheel,
            pieceTemplate = template,
            popupPanel = popup,
            rewardImagePopup = popupImage,
            rewardTextPopup = popupText,
            rewardImageHeader = headerImage,
            rewardTextHeader = headerText,
            turnButton = turn,
            turnCostText = cost,
            confetiEffect = confetti,
            Message = message,
            HeaderHint = hint,
            PiecesOfWheel = LoadPieces(),
            categoryIcons = Icons,
        });
        stopper.wheel = controller;
        turn.OnClick.AddListener(controller.TurnWheel);
        claim.OnClick.AddListener(controller.ClaimReward);
        advert.OnClick.AddListener(controller.CallRewardedAd);
        dialog.Close.OnClick.AddListener(controller.ClosePanel);
        return root;
    }

    /// <summary>Where the first piece's wedge begins, in degrees clockwise from 12 o'clock (it is centred at 9 o'clock).</summary>
    public const float WedgeStart = 247.5f;

    /// <summary>The share of the radius left to the hub inside the wedges.</summary>
    public const float WedgeInner = 0.17f;

    // One piece, centred at 9 o'clock of the piece (the stop angles put piece i under the pointer when
    // the wheel stands at -90 - 45 i): its wedge, and along the wedge's middle its icon on a light plate
    // near the rim and its amount towards the hub; a pin on the rim at its edge.
    private static SceneObject PieceTemplate(SceneObject wheel)
    {
        const float r = WheelSize / 2;
        var piece = UiKit.Node("PieceTemplate", wheel, 0, 0, WheelSize, WheelSize);
        var wedge = UiKit.Node("Wedge", piece, 0, 0, WheelSize, WheelSize).Add<Sector>();
        // A hair narrower than its eighth, so the face shows a thin line between neighbours.
        wedge.StartDegrees = WedgeStart + 0.7f;
        wedge.SweepDegrees = 45 - 1.4f;
        wedge.InnerRadius = WedgeInner;
        var iconAt = new Vector2(r - 0.75f * r, r);
        var plate = UiKit.Icon("bg", piece, ArtNames.Circle, iconAt.X - 56, iconAt.Y - 56, 112, 112);
        plate.Color = Palette.White.WithAlpha(0.4f);
        plate.RaycastTarget = false;
        var icon = UiKit.Icon("rewardIcon", piece, ArtNames.Coin, iconAt.X - 42, iconAt.Y - 42, 84, 84);
        var amountAt = new Vector2(r - 0.45f * r, r);
        var amount = UiKit.Label("rewardAmount", piece, amountAt.X - 64, amountAt.Y - 40, 128, 80, "", LabelSize.Large, light: true);

        // The pin at the piece's clockwise edge, 67.5° counter-clockwise from 12 o'clock: the wheel turns
        // clockwise, so once this pin has passed the pointer the piece is the one under it.
        float a = 67.5f * MathF.PI / 180f, pr = 0.95f * r;
        var pinAt = new Vector2(r - MathF.Sin(a) * pr, r - MathF.Cos(a) * pr);
        var pin = UiKit.Icon("Pin", piece, ArtNames.FxDot, pinAt.X - 14, pinAt.Y - 14, 28, 28);
        pin.Object.Tag = Stopper.PinTag;
        var pinCollider = pin.Object.Add<Collider2D>();
        pinCollider.Radius = 24;
        pinCollider.IsTrigger = true;
        pin.Object.Add<WheelPin>();

        var component = piece.Add<PieceObject>();
        component.backgroundImage = wedge;
        component.rewardIcon = icon;
        component.rewardAmount = amount;
        piece.SetActive(false);
        return piece;
    }
}
