using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Farm;
using Tillora.Game.Features.Boxes;
using Tillora.Game.Features.Shop;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Shop;

/// <summary>Starts the farm past its tutorial, with field 0 planted, and reaches into the shop and box dialogs.</summary>
internal static class ShopGame
{
    /// <summary>A save whose tutorial is over: first run done, no "huongdan", field 0 planted with plant 0.</summary>
    public static void AfterTutorial(PreferenceStore prefs, float coin = 0, float seed = 0, int diamond = 0, int box = 0)
    {
        prefs.SetInt("firstopen", 1);
        prefs.SetFloat("priceBoxCoin", 100);
        prefs.SetFloat("coin", coin);
        prefs.SetFloat("seed", seed);
        prefs.SetInt("diamond", diamond);
        prefs.SetInt("box", box);
        prefs.SetInt("card0", 0);
        prefs.SetInt("Odat0", 1);
        prefs.SetInt("idplantsOdat0", 0);
        prefs.SetInt("openedField", 1);
    }

    public static GameTestHost Start(Action<PreferenceStore> prefill, DataShops? shops = null)
    {
        GameContent? content = null;
        if (shops != null)
        {
            var embedded = GameContent.LoadEmbedded();
            content = new GameContent(embedded.Plants, embedded.Fields, shops);
        }

        return GameTestHost.Start(new GameTestOptions { Prefill = prefill, Content = content });
    }

    public static DialogShop Shop => DialogShop.instance ?? throw new InvalidOperationException("The farm has no shop.");

    public static RandomCard Box => Scene.FindObjectOfType<RandomCard>(true) ?? throw new InvalidOperationException("The farm has no box dialog.");

    public static ItemShop Slot(int i) => Shop.Parts.arrayCard[i].Get<ItemShop>()!;

    public static bool Covered(int i) => Shop.Parts.arrayCard[i].GetChild(DialogShop.CoverChild).ActiveSelf;

    /// <summary>What each slot shows: the catalogue index, or -1 for a covered slot.</summary>
    public static int[] Shown() => [Index(0), Index(1), Index(2)];

    private static int Index(int i) => Covered(i) ? -1 : Slot(i).idCard;

    /// <summary>The tap path of a slot's buy button.</summary>
    public static string BuyButton(int slot) => $"arrayCard{slot}/imgButtonMoney";

    public static ShopSeed Seed(float price, int times = 1) => new() { titleENG = "Seed " + price, price = price, times = times };

    public static ShopDiamond Diamond(int price, int times = 1) => new() { titleENG = "Diamond " + price, price = price, times = times };

    public static ShopCoin Coin(float price, int idTarget = 0) =>
        new() { titleENG = "Coin " + price, detailENG = "# field", price = price, idTarget = idTarget };
}
