using System.Globalization;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Shop;

/// <summary>
/// The shop dialog: one-time offers paid with seeds (kind 1), coins (kind 2) or diamonds (kind 3), three
/// at a time in the slots of <see cref="ShopParts.arrayCard"/>. Every offer can be bought once; its purchase is the
/// presence of "upgradeseed", "upgradecoin" or "upgradediamond" followed by its catalogue index. During the
/// tutorial the dialog opens only at step 3, on the coin tab, and closes only from step 4 on.
/// </summary>
public sealed class DialogShop : Component
{
    public const string PrefixSeed = PlayerPrefSave.PrefixShopSeed;
    public const string PrefixCoin = PlayerPrefSave.PrefixShopCoin;
    public const string PrefixDiamond = PlayerPrefSave.PrefixShopDiamond;

    public const int KindSeed = 1;
    public const int KindCoin = 2;
    public const int KindDiamond = 3;

    /// <summary>Number of offer slots, and of diamond entries ever offered.</summary>
    public const int SlotCount = 3;

    /// <summary>Child index of a slot's buy button (the tutorial hand's target) in the slot's layout.</summary>
    public const int BuyButtonChild = 3;

    /// <summary>Child index of a slot's cover, shown when the slot has no offer, in the slot's layout.</summary>
    public const int CoverChild = 4;

    /// <summary>The dialog, set when it is first activated.</summary>
    public static DialogShop? instance => PerHost.Get<DialogShop>();

    /// <summary>Icon of the upgrade banner after seed and diamond purchases.</summary>
    public Sprite? like;

    private ShopParts? _parts;

    /// <summary>The dialog's layers, buttons, slots and the farm's fields, as its builder made them.</summary>
    public ShopParts Parts => _parts ?? throw new InvalidOperationException("The shop was not given its parts: ShopBuilder builds it.");

    /// <summary>Purchase flag key of catalogue entry <paramref name="index"/> of a kind.</summary>
    public static string PurchaseKey(int kind, int index) => kind switch
    {
        KindSeed => PrefixSeed,
        KindCoin => PrefixCoin,
        _ => PrefixDiamond,
    } + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when catalogue entry <paramref name="index"/> of the kind has been bought.</summary>
    public static bool IsBought(int kind, int index) => FarmModel.IsBought(FarmSession.Current.State, FarmShopOf(kind), index);

    /// <summary>The farm's number of a shop kind: the farm's actions count the tabs coin 0, seed 1, diamond 2.</summary>
    public static int FarmShopOf(int kind) => kind switch
    {
        KindSeed => Tillora.Farm.FarmShop.Seed,
        KindCoin => Tillora.Farm.FarmShop.Coin,
        _ => Tillora.Farm.FarmShop.Diamond,
    };

    internal static DataShops Catalogue => ManagerGame.ins?.shop ?? new DataShops();

    /// <summary>True while <see cref="Open"/> refills the slots of a dialog that was already showing (after a purchase).</summary>
    internal bool Refilling { get; private set; }

    private static readonly Color InactiveTab = new(150, 150, 150);
    private static readonly System.Numerics.Vector3 InactiveTabScale = new(0.9f, 0.9f, 1f);
    private static readonly System.Numerics.Vector3 ActiveTabScale = new(1.08f, 1.08f, 1f);

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(ShopParts parts) => _parts = parts;

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        Bind(Parts.btnHome, Close);
        Bind(Parts.btnSeed, () => Open(KindSeed));
        Bind(Parts.btnCoin, () => Open(KindCoin));
        Bind(Parts.btnDiamond, () => Open(KindDiamond));
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    private static void Bind(SceneObject button, Action action) => button.Get<Button>()?.OnClick.AddListener(action);

    /// <summary>Shows the dialog on the tab of kind <paramref name="i"/> (1 seed, 2 coin, 3 diamond), as the tutorial allows.</summary>
    public void Open(int i)
    {
        var parts = Parts;
        var step = ManagerGame.TutorialStep;
        var running = step != TutorialStep.Done;
        Refilling = parts.dialog.ActiveSelf;
        if (step == TutorialStep.Shop || !running)
        {
            parts.dialog.SetActive(true);
            parts.panel.SetActive(true);
        }

        if (i == KindCoin && (step == TutorialStep.Shop || !running))
        {
            SelectTab(parts.btnCoin);
            FillCoinTab();
        }
        else if (i == KindSeed && !running)
        {
            SelectTab(parts.btnSeed);
            FillSeedTab();
        }
        else if (i == KindDiamond && !running)
        {
            SelectTab(parts.btnDiamond);
            FillDiamondTab();
        }

        Refilling = false;
        Sounds.Click();
        if (step == TutorialStep.Shop && parts.BuyButtons.Length > 0)
            TutorialPointer.PointAt(parts.BuyButtons[0]);
    }

    /// <summary>
    /// Hides the dialog, unless the tutorial runs and has not reached the card box yet. At the shop step the
    /// dialog also closes while the coin balance covers none of the offers on show, so that a player who
    /// opened the shop too early can go back to harvesting; the hand then returns to the shop button.
    /// </summary>
    public void Close()
    {
        var step = ManagerGame.TutorialStep;
        var waitingForCoins = step == TutorialStep.Shop && !CanAffordAnyShownOffer();
        if (step != TutorialStep.Done && step != TutorialStep.OpenBox && !waitingForCoins)
            return;
        Parts.dialog.SetActive(false);
        Parts.panel.SetActive(false);
        Sounds.Click();
        if (waitingForCoins && ManagerGame.ins?.btnShop is { } shopButton)
            TutorialPointer.PointAt(shopButton);
    }

    /// <summary>True when a slot that is not covered shows an offer whose price the balance of its kind covers.</summary>
    private bool CanAffordAnyShownOffer()
    {
        var parts = Parts;
        for (var slot = 0; slot < SlotCount && slot < parts.arrayCard.Length; slot++)
        {
            if (slot < parts.Covers.Length && parts.Covers[slot].ActiveSelf)
                continue;
            if (parts.arrayCard[slot].Get<ItemShop>() is { } item && item.CanAfford())
                return true;
        }

        return false;
    }

    /// <summary>
    /// After a sell-all, which made the farm forget every coin and seed purchase (diamond purchases stay):
    /// the tabs offer them again the next time they are filled.
    /// </summary>
    public void ResetCoinandSeed()
    {
        if (Parts.dialog.ActiveSelf)
            FillCoinTab();
    }

    private void FillSeedTab() => FillLowestUnbought(KindSeed, Catalogue.seed.Length);

    private void FillCoinTab() => FillLowestUnbought(KindCoin, Catalogue.coin.Length);

    /// <summary>Diamond entries 0 to 2 only, entry p always in slot p; a bought entry leaves its slot covered.</summary>
    private void FillDiamondTab()
    {
        var slots = Parts.arrayCard;
        var count = Catalogue.diamond.Length;
        for (var p = 0; p < SlotCount && p < slots.Length; p++)
        {
            var offered = p < count && !IsBought(KindDiamond, p);
            SetCover(p, !offered);
            if (offered)
                slots[p].Get<ItemShop>()?.SetInfo(KindDiamond, p);
        }
    }

    /// <summary>The three lowest-indexed unbought entries, packed into the slots from the left; covers on the rest.</summary>
    private void FillLowestUnbought(int kind, int count)
    {
        var slots = Parts.arrayCard;
        var slot = 0;
        for (var index = 0; index < count && slot < slots.Length && slot < SlotCount; index++)
        {
            if (IsBought(kind, index))
                continue;
            SetCover(slot, false);
            slots[slot].Get<ItemShop>()?.SetInfo(kind, index);
            slot++;
        }

        for (; slot < slots.Length && slot < SlotCount; slot++)
            SetCover(slot, true);
    }

    /// <summary>The open tab stands out, full colour and a little larger; the others are greyed and smaller.</summary>
    private static void LookActive(SceneObject tab, bool active)
    {
        tab.Transform.LocalScale = active ? ActiveTabScale : InactiveTabScale;
        if (tab.Get<Image>() is { } image)
            image.Color = active ? Color.White : InactiveTab;
    }

    private void SetCover(int slot, bool covered)
    {
        if (slot < Parts.Covers.Length)
            Parts.Covers[slot].SetActive(covered);
    }

    /// <summary>The selected tab's button goes to the front layer, the close button and the other tabs to the back.</summary>
    private void SelectTab(SceneObject selected)
    {
        var parts = Parts;
        foreach (var button in new[] { parts.btnHome, parts.btnSeed, parts.btnCoin, parts.btnDiamond })
        {
            if (button == selected)
                continue;
            button.SetParent(parts.panel, true);
            if (button != parts.btnHome)
                LookActive(button, false);
        }

        selected.SetParent(parts.dialog, true);
        LookActive(selected, true);
    }
}
