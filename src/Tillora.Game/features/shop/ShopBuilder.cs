/*
 * Builds the shop's scene objects and hands them to the DialogShop component in one ShopParts.
 * Build makes two full-size layers, the tabs, the window and its slots, and collects the farm's
 * fields from the world. Each slot carries an ItemShop: DialogShop fills it through SetInfo, and
 * its buy button calls BtnMua. Tabs and close button get their handlers later, in
 * DialogShop.OnCreate. Two orders matter to that code: the children inside a slot and the fields
 * in Odat.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Shop;

/// <summary>
/// The shop dialog: a back layer "panel" (backdrop, close button and the inactive tabs) and a
/// front layer "dialog" (the window with its three offer slots and the active tab), both hidden until the
/// shop opens. Tabs sit above the window, the close button beside them.
/// </summary>
public static class ShopBuilder
{
    /// <summary>
    /// The window leaves 50 on either side of a 1080 wide layout.
    /// </summary>
    public const float WindowX = 50, WindowY = 440, WindowW = 980, WindowH = 1000;
    /// <summary>
    /// TabY + TabH equals WindowY (320 + 120 = 440), so the tabs stand on the window's top edge;
    /// move them together.
    /// </summary>
    public const float TabY = 320, TabW = 300, TabH = 120, TabGap = 10;
    public const float SlotW = 290, SlotH = 820, SlotGap = 20;

    /// <summary>
    /// The world must already hold its fields, because they are collected once, during this call.
    /// </summary>
    public static void Build(SceneObject dialogs, SceneObject world)
    {
        var root = UiKit.Fill("DialogShop", dialogs);
        // The back layer is created before the front one. DialogShop.SelectTab depends on the
        // pair: it moves the chosen tab into dialog and the others back into panel.
        var panel = UiKit.Fill("panel", root);
        UiKit.Backdrop("Backdrop", panel);
        var dialog = UiKit.Fill("dialog", root);
        var window = UiKit.Panel("Window", dialog, WindowX, WindowY, WindowW, WindowH).Object;

        // DialogShop.OnCreate reads Parts, which throws until Use has run, so the component must
        // not be activated before the Use call below.
        var shop = root.Add<DialogShop>();
        shop.like = Sprites.Get(ArtNames.IconStar);
        var seedTab = Tab("btnSeed", panel, 0, ArtNames.Seed, DeviceLanguage.Pick("Seeds", "Hạt giống"), ButtonColor.Green);
        var coinTab = Tab("btnCoin", panel, 1, ArtNames.Coin, DeviceLanguage.Pick("Coins", "Vàng"), ButtonColor.Orange);
        var diamondTab = Tab("btnDiamond", panel, 2, ArtNames.Diamond, DeviceLanguage.Pick("Diamonds", "Kim cương"), ButtonColor.Blue);
        // The tabs end at 40 + 3 * 300 + 2 * 10 = 960, so the button at 968 just clears them.
        var home = UiKit.CloseButton("btnHome", panel, 1080 - 112, TabY + 10, 100).Object;

        UiKit.Label("txtShopTitle", window, 40, 34, WindowW - 80, 80, DeviceLanguage.Pick("Shop", "Cửa hàng"), LabelSize.Large);
        var slots = new SceneObject[DialogShop.SlotCount];
        var buyButtons = new SceneObject[slots.Length];
        var covers = new SceneObject[slots.Length];
        // One index ties the three arrays together: slot i, its buy button and its cover. The
        // slots start at 35, 345 and 655, and the last ends at 945, leaving 35 on the right as on
        // the left.
        for (var i = 0; i < slots.Length; i++)
            slots[i] = Slot("arrayCard" + i, window, 35 + i * (SlotW + SlotGap), 130, out buyButtons[i], out covers[i]);
        shop.Use(new ShopParts
        {
            panel = panel,
            dialog = dialog,
            btnHome = home,
            btnSeed = seedTab,
            btnCoin = coinTab,
            btnDiamond = diamondTab,
            arrayCard = slots,
            BuyButtons = buyButtons,
            Covers = covers,
            Odat = Fields(world),
        });

        // Open activates both layers together. It also takes an active dialog for a refill after a
        // purchase, so the dialog has to start inactive.
        panel.SetActive(false);
        dialog.SetActive(false);
    }

    private static SceneObject Tab(string name, SceneObject parent, int index, string icon, string label, ButtonColor color) =>
        UiKit.Button(name, parent, 40 + index * (TabW + TabGap), TabY, TabW, TabH, label, color, icon, size: LabelSize.Small).Object;

    /// <summary>
    /// One offer slot. Its children, in this order: 0 the offer picture, 1 the title, 2 the detail, 3 the buy
    /// button (price and currency icon on it), 4 the cover shown when the slot has no offer.
    /// </summary>
    private static SceneObject Slot(string name, SceneObject window, float x, float y, out SceneObject buyButton, out SceneObject coverObject)
    {
        // Children are appended as they are created, so reordering the calls below changes the
        // indexes that DialogShop.BuyButtonChild and CoverChild name.
        var slot = UiKit.Slot(name, window, x, y, SlotW, SlotH).Object;
        var item = slot.Add<ItemShop>();
        // The star is only a first picture; ItemShop.Show replaces it with the offer's own, just
        // as it fills the empty texts.
        item.imgIcon = UiKit.Icon("imgIcon", slot, ArtNames.IconStar, (SlotW - 128) / 2, 60, 128, 128);
        item.txtTitle = UiKit.Label("txtTitle", slot, 12, 214, SlotW - 24, 120, "", LabelSize.Body);
        item.txtTitle.Wrap = true;
        item.txtTitle.FontStyle = FontStyle.Bold;
        item.txtDetail = UiKit.Label("txtDetail", slot, 18, 350, SlotW - 36, 290, "", LabelSize.Small, TextAlign.UpperCenter);
        item.txtDetail.Wrap = true;

        var buy = UiKit.Button("imgButtonMoney", slot, 16, SlotH - 170, SlotW - 32, 130, "", ButtonColor.Green, ArtNames.Coin);
        buy.OnClick.AddListener(item.BtnMua);
        item.imgButtonMoney = buy.Object.Get<Image>();
        // The button's own icon becomes the currency picture. If no child has this name, iconMoney
        // stays null and ItemShop skips it.
        var money = buy.Object.FindChild("Icon");
        if (money != null)
        {
            money.Name = "iconMoney";
            item.iconMoney = money.Get<Image>();
        }

        item.txtPrice = UiKit.Label("txtPrice", buy.Object, 118, 0, SlotW - 32 - 130, 120, "", LabelSize.Body, light: true);

        var cover = UiKit.Panel("cover", slot, 0, 0, SlotW, SlotH, ArtNames.Slot);
        cover.Color = new Color(214, 206, 196);
        // The cover takes the pointer events, because a covered slot keeps its last offer and its
        // buy button underneath.
        cover.RaycastTarget = true;
        UiKit.Icon("iconSoldOut", cover.Object, ArtNames.IconCheck, (SlotW - 96) / 2, SlotH / 2 - 140, 96, 96);
        UiKit.Label("txtSoldOut", cover.Object, 10, SlotH / 2 - 30, SlotW - 20, 100, DeviceLanguage.Pick("Sold out", "Đã hết"), LabelSize.Body);
        cover.Object.SetActive(false);
        buyButton = buy.Object;
        coverObject = cover.Object;

        // ItemShop.SetInfo picks one of these by the offer's kind, so every slot needs all three.
        item.coin = Sprites.Get(ArtNames.Coin);
        item.seed = Sprites.Get(ArtNames.Seed);
        item.diamond = Sprites.Get(ArtNames.Diamond);
        item.AffordableLook = Sprites.Get(UiKit.ButtonSprite(ButtonColor.Green));
        item.UnaffordableLook = Sprites.Get(UiKit.ButtonSprite(ButtonColor.Gray));
        return slot;
    }

    /// <summary>The farm's field objects in field-index order.</summary>
    private static SceneObject[] Fields(SceneObject world)
    {
        // Inactive fields count too: leaving one out would shift those after it. Coin offers use
        // idTarget as an index into this array, so ids must run from 0 without gaps; with ids 0, 1
        // and 3, field 3 would land at index 2.
        var fields = world.GetAllInChildren<SCRField>(includeInactive: true);
        fields.Sort((a, b) => a.idField.CompareTo(b.idField));
        var objects = new SceneObject[fields.Count];
        for (var i = 0; i < fields.Count; i++)
            objects[i] = fields[i].Object;
        return objects;
    }
}
