using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Shop;

/// <summary>
/// One offer slot of the shop: shows a catalogue entry of one kind (title, detail, picture, price and a
/// buy button whose look says whether the balance covers the price when the slot is filled) and buys it.
/// </summary>
public sealed class ItemShop : Component
{
    public const string UpgradeEng = "Upgrade";
    public const string UpgradeVni = "Nâng cấp!";

    public Text? txtTitle;
    public Text? txtDetail;
    public Text? txtPrice;
    public Image? imgIcon;
    public Image? iconMoney;
    public Image? imgButtonMoney;

    public Sprite? coin;
    public Sprite? seed;
    public Sprite? diamond;

    /// <summary>Buy-button look when the balance covers the price.</summary>
    public Sprite? AffordableLook;

    /// <summary>Buy-button look when it does not.</summary>
    public Sprite? UnaffordableLook;

    /// <summary>Kind of the offer shown: 1 seed, 2 coin, 3 diamond (0 before the slot is first filled).</summary>
    public int Kind { get; private set; }

    public float price;

    /// <summary>Seconds a slot that was just refilled with another offer ignores its buy button.</summary>
    public const float RefillPause = 0.6f;

    private double _ignoreTapsUntil = double.NegativeInfinity;

    /// <summary>Catalogue index of the offer shown.</summary>
    public int idCard;

    /// <summary>Fills the slot with catalogue entry <paramref name="id"/> of kind <paramref name="kind"/>.</summary>
    public void SetInfo(int kind, int id)
    {
        // A fast second tap on a slot that has just been refilled would buy an offer the player never saw.
        if (DialogShop.instance is { Refilling: true } && kind == Kind && id != idCard)
            _ignoreTapsUntil = Time.RealNow + RefillPause;
        Kind = kind;
        idCard = id;
        var shop = DialogShop.Catalogue;
        switch (kind)
        {
            case DialogShop.KindSeed when id >= 0 && id < shop.seed.Length:
            {
                var r = shop.seed[id];
                Show(r, DeviceLanguage.Pick(r.detailENG, r.detailVNI), r.price, seed, ManagerGame.Seed >= r.price);
                break;
            }
            case DialogShop.KindCoin when id >= 0 && id < shop.coin.Length:
            {
                var r = shop.coin[id];
                // A field offer shows the plant of its field, the one the player sees there.
                var field = TargetField(r.idTarget);
                var detail = DeviceLanguage.Pick(r.detailENG, r.detailVNI).Replace("#", PlantName(field?.PlantId ?? r.idTarget), StringComparison.Ordinal);
                Show(r, detail, r.price, coin, ManagerGame.Coin >= r.price);
                if (imgIcon != null && field?.PlantIcon is { } plantIcon)
                    imgIcon.Sprite = plantIcon;
                break;
            }
            case DialogShop.KindDiamond when id >= 0 && id < shop.diamond.Length:
            {
                var r = shop.diamond[id];
                Show(r, DeviceLanguage.Pick(r.detailENG, r.detailVNI), r.price, diamond, ManagerGame.Diamond >= r.price);
                break;
            }
        }

        if (txtPrice != null)
            txtPrice.text = ManagerGame.CurrencyToString(price);
        imgIcon?.SetNativeSize();
        iconMoney?.SetNativeSize();
    }

    private void Show(ShopOffer offer, string detail, float offerPrice, Sprite? money, bool affordable)
    {
        if (txtTitle != null)
            txtTitle.text = DeviceLanguage.Pick(offer.titleENG, offer.titleVNI);
        if (txtDetail != null)
            txtDetail.text = detail;
        price = offerPrice;
        if (imgIcon != null)
            imgIcon.Sprite = Sprites.Get(offer.iconShow);
        if (iconMoney != null)
            iconMoney.Sprite = money;
        if (imgButtonMoney != null)
            imgButtonMoney.Sprite = affordable ? AffordableLook : UnaffordableLook;
    }

    /// <summary>True when the balance of the offer's kind covers its price.</summary>
    public bool CanAfford() => Kind switch
    {
        DialogShop.KindSeed => ManagerGame.Seed >= price,
        DialogShop.KindCoin => ManagerGame.Coin >= price,
        DialogShop.KindDiamond => ManagerGame.Diamond >= price,
        _ => false,
    };

    private static SCRField? TargetField(int index)
    {
        var fields = DialogShop.instance?.Parts.Odat;
        return fields != null && index >= 0 && index < fields.Length ? fields[index].Get<SCRField>() : null;
    }

    private static string PlantName(int id)
    {
        var plant = ManagerGame.ins?.PlantOrNull(id);
        return plant == null ? "" : DeviceLanguage.Pick(plant.nameENG, plant.nameVNI);
    }

    /// <summary>Buys the offer shown when the balance covers it; always ends with the click sound.</summary>
    public void BtnMua()
    {
        var manager = ManagerGame.ins;
        var shop = DialogShop.instance;
        if (Time.RealNow < _ignoreTapsUntil)
        {
            Sounds.Click();
            return;
        }

        // A covered slot keeps the offer it showed last: never sell an offer twice.
        if (manager != null && shop != null && !DialogShop.IsBought(Kind, idCard))
        {
            switch (Kind)
            {
                case DialogShop.KindDiamond:
                    BuyDiamond(manager, shop);
                    break;
                case DialogShop.KindCoin:
                    BuyCoin(manager, shop);
                    break;
                case DialogShop.KindSeed:
                    BuySeed(manager, shop);
                    break;
            }
        }

        Sounds.Click();
    }

    /// <summary>The farm's purchase of the offer shown; false (nothing changed) when the farm refuses it.</summary>
    private bool Buy(ManagerGame manager)
    {
        var outcome = manager.Session.Apply(new FarmAction(FarmActionKind.BuyOffer, Shop: DialogShop.FarmShopOf(Kind), Item: idCard));
        if (!outcome.Accepted)
            return false;
        manager.FarmChanged();
        Sounds.Play(Sounds.Buy);
        return true;
    }

    private void BuyDiamond(ManagerGame manager, DialogShop shop)
    {
        var catalogue = DialogShop.Catalogue.diamond;
        if (idCard < 0 || idCard >= catalogue.Length || !Buy(manager))
            return;
        shop.Open(DialogShop.KindDiamond);
        this.PostEvent(EventID.UpgradeQuantity, catalogue[idCard].times);
        manager.ShowIconNotification(shop.like, DeviceLanguage.Pick(UpgradeEng, UpgradeVni));
    }

    private void BuyCoin(ManagerGame manager, DialogShop shop)
    {
        var catalogue = DialogShop.Catalogue.coin;
        if (idCard < 0 || idCard >= catalogue.Length)
            return;
        var target = catalogue[idCard].idTarget;
        var field = target >= 0 && target < shop.Parts.Odat.Length ? shop.Parts.Odat[target].Get<SCRField>() : null;
        if (field == null)
        {
            Log.Warning($"Coin offer {idCard} names field {target}, which the farm does not have");
            return;
        }

        var step = ManagerGame.TutorialStep;
        if (!Buy(manager))
            return;
        // Which offers turn on auto-harvest is the farm's table; every other coin offer doubles its field's yield.
        var offers = manager.Session.Content.CoinOffers;
        if (idCard < offers.Length && !offers[idCard].AutoHarvest)
        {
            Log.Info("x2");
            field.UpgradeQuantity(2);
            manager.ShowIconNotification(field.PlantIcon, DeviceLanguage.Pick(UpgradeEng, UpgradeVni));
        }
        else
        {
            Log.Info("tu dong thu hoach");
            field.Loop();
        }

        shop.Open(DialogShop.KindCoin);
        if (step == TutorialStep.Shop && ManagerGame.TutorialStep == TutorialStep.OpenBox)
        {
            var box = Scene.Find("btnBox");
            if (box != null)
                TutorialPointer.PointAt(box);
            shop.Close();
        }
    }

    private void BuySeed(ManagerGame manager, DialogShop shop)
    {
        var catalogue = DialogShop.Catalogue.seed;
        if (idCard < 0 || idCard >= catalogue.Length || !Buy(manager))
            return;
        this.PostEvent(EventID.UpgradeQuantity, catalogue[idCard].times);
        shop.Open(DialogShop.KindSeed);
        manager.ShowIconNotification(shop.like, DeviceLanguage.Pick(UpgradeEng, UpgradeVni));
    }
}
