using System.Collections.Immutable;
using System.Text.Json;

namespace Tillora.Farm;

/// <summary>
/// One field's economy: how much it costs, what it yields and how fast, and which plants it offers. The
/// field's index in <see cref="FarmContent.Fields"/> is its number in actions (and the shop's target index).
/// </summary>
public sealed record FieldRule(
    string Name,
    int IdField,
    float PriceUnlock,
    float QuantityCoinGoc,
    float TimeGoc,
    float Time,
    float CoinOriginalGoc,
    float CoinOriginal,
    int IdPlants,
    ImmutableArray<int> ArrayId)
{
    /// <summary>Growth time in seconds while no speed step is stored: the configured time, or the base time when none is configured.</summary>
    public float StartTime => Time > 0 ? Time : TimeGoc;

    /// <summary>Price of the first level upgrade: the configured price, or the base price when none is configured.</summary>
    public float StartPrice => CoinOriginal > 0 ? CoinOriginal : CoinOriginalGoc;
}

/// <summary>A plant of the catalogue; its index is the plant id and the card id.</summary>
public sealed record PlantRule(int Id, bool CheckOpened);

/// <summary>A shop offer paid with coins: auto-harvest or a doubled yield for field <see cref="IdTarget"/>.</summary>
public sealed record CoinOfferRule(float Price, int IdTarget, bool AutoHarvest);

/// <summary>A shop offer paid with seeds or diamonds: a yield step of <see cref="Times"/> for every field.</summary>
public sealed record StepOfferRule(float Price, int Times);

/// <summary>A diamond price of <see cref="Count"/> boxes.</summary>
public sealed record BoxPrice(int Count, int Price);

/// <summary>
/// The farm's economy as immutable tables: fields, plants, shop offers, box prices and card rules, the daily
/// gift, the reward video's amounts and the level milestones. <see cref="LoadEmbedded"/> reads the JSON files
/// embedded in this library (content/fields.json, plants.json, shop.json, economy.json).
/// </summary>
public sealed class FarmContent
{
    public const string FieldsFile = "content/fields.json";
    public const string PlantsFile = "content/plants.json";
    public const string ShopFile = "content/shop.json";
    public const string EconomyFile = "content/economy.json";

    public ImmutableArray<FieldRule> Fields { get; init; } = [];
    public ImmutableArray<PlantRule> Plants { get; init; } = [];
    public ImmutableArray<CoinOfferRule> CoinOffers { get; init; } = [];
    public ImmutableArray<StepOfferRule> SeedOffers { get; init; } = [];
    public ImmutableArray<StepOfferRule> DiamondOffers { get; init; } = [];

    /// <summary>How many diamond offers the shop ever shows (entries 0 .. n-1, each in its own slot).</summary>
    public int DiamondOffersShown { get; init; } = 3;

    /// <summary>Level milestones; the first <see cref="SpeedMilestones"/> are speed steps, the rest yield steps.</summary>
    public ImmutableArray<int> Milestones { get; init; } = [25, 50, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200];
    public int SpeedMilestones { get; init; } = 4;
    public int MilestoneQuantityStep { get; init; } = 2;

    /// <summary>Each level bought raises the price by the nearest integer to the base price times this (a half to even).</summary>
    public float PriceStepFactor { get; init; } = 0.5f;

    /// <summary>The yield step a doubling coin offer gives its field.</summary>
    public int CoinOfferQuantityStep { get; init; } = 2;

    public float FirstCoin { get; init; }
    public float FirstSeed { get; init; }
    public int FirstDiamond { get; init; } = 10;
    public int FirstBox { get; init; } = 1;
    public float FirstPriceBoxCoin { get; init; } = 100;
    public TutorialStep FirstTutorialStep { get; init; } = TutorialStep.Plant;

    public float BoxCoinPriceFactor { get; init; } = 4;
    public ImmutableArray<BoxPrice> BoxDiamondPrices { get; init; } = [new(1, 50), new(3, 120)];
    public int PiecesPerCard { get; init; } = 4;
    public int MaxCardLevel { get; init; } = 4;
    public int DuplicateDiamonds { get; init; } = 5;

    public int GiftBaseCoins { get; init; } = 500;
    public int GiftStepCoins { get; init; } = 500;

    /// <summary>The last gift index of the cycle; after it the cycle goes on at <see cref="GiftRestartDay"/>.</summary>
    public int GiftLastDay { get; init; } = 4;
    public int GiftRestartDay { get; init; } = 1;

    public float VideoCoins { get; init; } = 500;
    public int VideoDiamonds { get; init; } = 10;
    public float VideoSeeds { get; init; } = 10;
    public int VideoBoxes { get; init; } = 1;

    /// <summary>A sell-all needs at least this many planted fields.</summary>
    public int SellAllMinimumFields { get; init; } = 6;

    /// <summary>Seconds from a sell-all to the truck's return with the seeds.</summary>
    public int TruckSeconds { get; init; } = 18;

    private FarmKeyTable? _keys;

    /// <summary>The composed save keys of these tables.</summary>
    internal FarmKeyTable Keys => _keys ??= new FarmKeyTable(this);

    private Dictionary<string, int>? _fieldIndex;

    /// <summary>The place of the field named <paramref name="name"/> in <see cref="Fields"/> (the first, should two share it), or -1.</summary>
    public int FieldIndex(string name)
    {
        var map = _fieldIndex;
        if (map == null)
        {
            map = new Dictionary<string, int>(Fields.Length, StringComparer.Ordinal);
            for (var i = 0; i < Fields.Length; i++)
                map.TryAdd(Fields[i].Name, i);
            _fieldIndex = map; // built whole before it is shared; a race only builds it twice
        }

        return map.TryGetValue(name, out var index) ? index : -1;
    }

    /// <summary>Coins of gift index <paramref name="day"/>.</summary>
    public int GiftCoins(int day) => day * GiftStepCoins + GiftBaseCoins;

    /// <summary>True when <paramref name="level"/> is a milestone; <paramref name="speed"/> tells a speed step from a yield step.</summary>
    public bool IsMilestone(int level, out bool speed)
    {
        var index = Milestones.IndexOf(level);
        speed = index >= 0 && index < SpeedMilestones;
        return index >= 0;
    }

    private static readonly Lazy<FarmContent> Embedded = new(() => Parse(
        ReadEmbedded(FieldsFile), ReadEmbedded(PlantsFile), ReadEmbedded(ShopFile), ReadEmbedded(EconomyFile)));

    /// <summary>The embedded content (read once, shared by every thread; the tables are immutable).</summary>
    public static FarmContent LoadEmbedded() => Embedded.Value;

    /// <summary>The text of an embedded content file (logical name "content/&lt;file&gt;").</summary>
    public static string ReadEmbedded(string logicalName)
    {
        using var stream = typeof(FarmContent).Assembly.GetManifestResourceStream(logicalName)
            ?? throw new InvalidOperationException($"The farm has no content file {logicalName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Builds the tables from the four files' texts (the game's own files carry more, which is ignored here).</summary>
    public static FarmContent Parse(string fieldsJson, string plantsJson, string shopJson, string economyJson)
    {
        using var fieldsDoc = JsonDocument.Parse(fieldsJson);
        using var plantsDoc = JsonDocument.Parse(plantsJson);
        using var shopDoc = JsonDocument.Parse(shopJson);
        using var eco = JsonDocument.Parse(economyJson);
        var e = eco.RootElement;
        var autoHarvest = Ints(e, "coinAutoHarvest").ToHashSet();

        var fields = Items(fieldsDoc.RootElement, "fields").Select(f => new FieldRule(
            Str(f, "name"), Int(f, "idField"), Float(f, "priceUnlock"), Float(f, "quantityCoinGoc"), Float(f, "timeGoc"),
            Float(f, "time"), Float(f, "coinOriginalGoc"), Float(f, "coinOriginal"), Int(f, "idPlants"),
            [.. Ints(f, "arrayId")])).ToImmutableArray();
        var plants = Items(plantsDoc.RootElement, "plants").Select((p, i) => new PlantRule(i, Bool(p, "checkOpened"))).ToImmutableArray();
        var shop = shopDoc.RootElement;
        var first = e.TryGetProperty("firstRun", out var fr) ? fr : default;
        var boxes = e.TryGetProperty("boxes", out var bx) ? bx : default;
        var gift = e.TryGetProperty("gift", out var gf) ? gf : default;
        var video = e.TryGetProperty("video", out var vd) ? vd : default;
        var defaults = new FarmContent();

        return new FarmContent
        {
            Fields = fields,
            Plants = plants,
            CoinOffers = [.. Items(shop, "coin").Select((c, i) => new CoinOfferRule(Float(c, "price"), Int(c, "idTarget"), autoHarvest.Contains(i)))],
            SeedOffers = [.. Items(shop, "seed").Select(s => new StepOfferRule(Float(s, "price"), Int(s, "times")))],
            DiamondOffers = [.. Items(shop, "diamond").Select(d => new StepOfferRule(Int(d, "price"), Int(d, "times")))],
            DiamondOffersShown = Int(e, "diamondOffersShown", defaults.DiamondOffersShown),
            Milestones = e.TryGetProperty("milestones", out _) ? [.. Ints(e, "milestones")] : defaults.Milestones,
            SpeedMilestones = Int(e, "speedMilestones", defaults.SpeedMilestones),
            MilestoneQuantityStep = Int(e, "milestoneQuantityStep", defaults.MilestoneQuantityStep),
            PriceStepFactor = Float(e, "priceStepFactor", defaults.PriceStepFactor),
            CoinOfferQuantityStep = Int(e, "coinOfferQuantityStep", defaults.CoinOfferQuantityStep),
            FirstCoin = Float(first, "coin", defaults.FirstCoin),
            FirstSeed = Float(first, "seed", defaults.FirstSeed),
            FirstDiamond = Int(first, "diamond", defaults.FirstDiamond),
            FirstBox = Int(first, "box", defaults.FirstBox),
            FirstPriceBoxCoin = Float(first, "priceBoxCoin", defaults.FirstPriceBoxCoin),
            FirstTutorialStep = (TutorialStep)Int(first, "tutorial", (int)defaults.FirstTutorialStep),
            BoxCoinPriceFactor = Float(boxes, "coinPriceFactor", defaults.BoxCoinPriceFactor),
            BoxDiamondPrices = boxes.ValueKind == JsonValueKind.Object && boxes.TryGetProperty("diamondPrices", out _)
                ? [.. Items(boxes, "diamondPrices").Select(p => new BoxPrice(Int(p, "count"), Int(p, "price")))]
                : defaults.BoxDiamondPrices,
            PiecesPerCard = Int(boxes, "piecesPerCard", defaults.PiecesPerCard),
            MaxCardLevel = Int(boxes, "maxLevel", defaults.MaxCardLevel),
            DuplicateDiamonds = Int(boxes, "duplicateDiamonds", defaults.DuplicateDiamonds),
            GiftBaseCoins = Int(gift, "baseCoins", defaults.GiftBaseCoins),
            GiftStepCoins = Int(gift, "stepCoins", defaults.GiftStepCoins),
            GiftLastDay = Int(gift, "lastDay", defaults.GiftLastDay),
            GiftRestartDay = Int(gift, "restartDay", defaults.GiftRestartDay),
            VideoCoins = Float(video, "coins", defaults.VideoCoins),
            VideoDiamonds = Int(video, "diamonds", defaults.VideoDiamonds),
            VideoSeeds = Float(video, "seeds", defaults.VideoSeeds),
            VideoBoxes = Int(video, "boxes", defaults.VideoBoxes),
            SellAllMinimumFields = Int(e, "sellAllMinimumFields", defaults.SellAllMinimumFields),
            TruckSeconds = Int(e, "truckSeconds", defaults.TruckSeconds),
        };
    }

    private static IEnumerable<JsonElement> Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().ToArray()
            : [];

    private static IEnumerable<int> Ints(JsonElement e, string name) => Items(e, name).Select(x => x.GetInt32());

    private static bool Has(JsonElement e, string name, out JsonElement v)
    {
        v = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;
    }

    private static string Str(JsonElement e, string name) => Has(e, name, out var v) ? v.GetString() ?? "" : "";
    private static int Int(JsonElement e, string name, int fallback = 0) => Has(e, name, out var v) ? v.GetInt32() : fallback;
    private static float Float(JsonElement e, string name, float fallback = 0) => Has(e, name, out var v) ? v.GetSingle() : fallback;
    private static bool Bool(JsonElement e, string name) => Has(e, name, out var v) && v.GetBoolean();
}
