using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

/// <summary>
/// A farm with known numbers: twelve fields "Odat0".."Odat11" on the standard grid, field i costs
/// 100 x i coins, yields 10 x (i + 1) per 10 s cycle, and a level costs 100 (+50 per level).
/// Plants 0 and 1 are owned from the first run.
/// </summary>
internal static class FarmFixture
{
    public const float CycleSeconds = 10f;
    public const float LevelPrice = 100f;

    public static float Yield(int field) => 10f * (field + 1);

    public static float Price(int field) => 100f * field;

    public static GameContent Content(int fieldCount = 12)
    {
        var plants = new DataPlants
        {
            plants = [.. Enumerable.Range(0, 10).Select(i => new Plants
            {
                nameVNI = "Cay " + i,
                nameENG = "Plant " + i,
                material = "#88CC44",
                icon = "plant/rice/icon",
                card = "plant/rice/card",
                prePlant = "plant/rice/plant",
                checkOpened = i < 2,
                manhCard = ["plant/rice/piece0", "plant/rice/piece1", "plant/rice/piece2", "plant/rice/piece3"],
            })],
        };
        var fields = Enumerable.Range(0, fieldCount).Select(i => new FieldData
        {
            name = "Odat" + i,
            idField = i,
            priceUnlock = Price(i),
            quantityCoinGoc = Yield(i),
            timeGoc = CycleSeconds,
            coinOriginalGoc = LevelPrice,
            arrayId = [.. Enumerable.Range(0, 10)],
            deltaX = 1.5f,
            deltaY = 1.1f,
            x = FieldLayout.GridPosition(i).X,
            y = FieldLayout.GridPosition(i).Y,
        });
        var shop = new DataShops
        {
            coin = [new ShopCoin { titleENG = "Double #", price = 1000, idTarget = 0 }],
            seed = [new ShopSeed { titleENG = "Yield", price = 50, times = 2 }],
            diamond = [new ShopDiamond { titleENG = "Yield", price = 5, times = 2 }],
        };
        return new GameContent(plants, new DataFields { fields = [.. fields] }, shop);
    }

    /// <summary>A save past the first run and the tutorial, with <paramref name="coins"/> coins.</summary>
    public static void Veteran(PreferenceStore prefs, float coins = 0)
    {
        prefs.SetInt(ManagerGame.KeyFirstOpen, 1);
        prefs.SetFloat(PlayerPrefSave.KeyCoin, coins);
        prefs.SetInt(PlayerPrefSave.CardKey(0), 0);
        prefs.SetInt(PlayerPrefSave.CardKey(1), 0);
    }

    /// <summary>Stores field <paramref name="name"/> as planted with plant 0 and <paramref name="bank"/> coins banked.</summary>
    public static void Planted(PreferenceStore prefs, string name, float bank = 0)
    {
        prefs.SetInt(name, 1);
        prefs.SetInt(PlayerPrefSave.PrefixIdPlants + name, 0);
        prefs.SetFloat(PlayerPrefSave.PrefixCoinField + name, bank);
    }

    public static GameTestHost Start(Action<PreferenceStore>? prefill = null, GameContent? content = null, DateTime? now = null, string language = "English",
        PreferenceStore? store = null) =>
        GameTestHost.Start(new GameTestOptions
        {
            Content = content ?? Content(),
            Prefill = prefill,
            Now = now ?? new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local),
            Language = language,
            Store = store,
        });

    /// <summary>The canvas point over field <paramref name="name"/>'s centre.</summary>
    public static Vector2 CanvasOf(GameTestHost game, string name) => GameTestHost.CanvasOf(game.Find(name).Transform.Position);
}
