using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Content;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm's game manager: first-run save, the coin, seed and diamond counters of the header, the
/// compact number format, harvest effects, the icon banner, upgrade mode and the sell-all with its truck.
/// The farm itself is the host's <see cref="FarmSession"/>: this component opens it when the scene starts
/// (writing the first-run farm, or crediting the time away), advances it every frame and shows what the
/// farm's actions changed. Reached through <see cref="ins"/>.
/// </summary>
public sealed partial class ManagerGame : Component
{
    public const string KeyFirstOpen = "firstopen";
    public const string KeyTutorial = "huongdan";
    public const string FirstFieldName = "Odat0";

    /// <summary>Seeds a sell-all owes until its truck is back; paid at the next start if the game closed before.</summary>
    public const string KeyPendingSeed = "pendingSeed";

    public const string SellRefusalVni = "Bạn cần có nhiều hơn 6 ô đất!";
    public const string SellRefusalEng = "You need more than 6 field!";
    public const string SellTextVni = "Thu thập cây trồng để tạo ra nhiều hạt giống!\n Tăng thu nhập của bạn!\n Bạn sẽ kiếm được nhiều hạt giống hơn!";
    public const string SellTextEng = "Gather crops to produce more SEEDS!\nIncrease your income!\nYou'll earn more seeds!";

    /// <summary>Seconds before the truck drives away, and seconds it stays away, after a sell-all.</summary>
    public const float TruckDelay = 2f;
    public const float TruckAway = 16f;

    public static ManagerGame? ins => PerHost.Get<ManagerGame>();

    public static readonly ImmutableArray<string> suffix =
        ["", "k", "M", "B", "T", "aa", "bb", "cc", "dd", "ee", "ff", "gg", "hh", "ii", "jj", "kk"];

    public DataPlants plants = new();
    public DataShops shop = new();

    /// <summary>The economy's tables the farm model runs (the embedded ones unless the builder gives others).</summary>
    public FarmContent? farmContent;

    private FarmSession? _session;
    private float _bankSum = float.NaN;

    public SceneObject? obParentPool;
    public SceneObject? iconHarvest;
    public SceneObject? spark;
    public SceneObject? coinFly;
    public SceneObject? FxSellAll;

    private HeaderParts? _header;

    /// <summary>The header's pieces (counters, buttons, sell dialog, banner, truck) as its builder made them.</summary>
    public HeaderParts? Header => _header;

    /// <summary>The header's coin icon, goal of flying coins.</summary>
    public SceneObject? targetCoin => _header?.targetCoin;

    /// <summary>The parked truck, goal of the sell-all particles.</summary>
    public SceneObject? CarIdle => _header?.CarIdle;

    /// <summary>The header's shop button.</summary>
    public SceneObject? btnShop => _header?.btnShop;

    /// <summary>Templates of the planted visual of each plant id (copied into a field when planted).</summary>
    public SceneObject?[] prePlants = [];

    public bool checkSellAll;
    public float seedHarvest;
    public float dem = 100;

    private readonly object _truckDelayWait = Wait.Seconds(TruckDelay);
    private readonly object _truckAwayWait = Wait.Seconds(TruckAway);
    private Vector3 _carIdlePosition;
    private CountingText? _coinCounter;
    private CountingText? _seedCounter;
    private CountingText? _diamondCounter;

    /// <summary>What the auto-harvest fields earned while the game was closed, reported by the fields as they start.</summary>
    public AwayEarnings Away { get; } = new();

    /// <summary>Keeps the header's pieces from its builder; the counters count up on its three texts.</summary>
    public void Use(HeaderParts parts)
    {
        _header = parts;
        _coinCounter = new CountingText(parts.txtCoin);
        _seedCounter = new CountingText(parts.txtSeed);
        _diamondCounter = new CountingText(parts.txtDiamond);
    }

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        Time.TargetFrameRate = 60;
        var session = _session = FarmSession.Open(farmContent);
        if (!session.State.FirstOpen)
        {
            PlayerPrefSave.sound = 1;
            PlayerPrefSave.music = 1;
            session.StartNewFarm();
            return;
        }

        // The farm starts again: auto-harvest fields are credited for the time away, every planted field
        // starts a fresh cycle.
        if (AnyFieldPlanted(session.State))
        {
            var away = (int)Math.Clamp((session.NowMs - session.State.LastMs) / 1000, 0, int.MaxValue);
            var since = SecondsSinceLatestCycle(session);
            var outcome = session.Apply(new FarmAction(FarmActionKind.AwayCredit, Count: away));
            if (outcome.Accepted && outcome.Coins > 0)
            {
                // The credit reaches the file at once: a close before the next cycle ends keeps it.
                Prefs.Save();
                Log.Info($"Away: the auto-harvest fields banked {outcome.Coins} for {away} s away");
            }
            AwaySeconds = Math.Max(away, since);
        }
    }

    /// <summary>The longest time since an auto-harvest field's latest cycle began: what its credit covers.</summary>
    private static int SecondsSinceLatestCycle(FarmSession session)
    {
        var longest = 0L;
        foreach (var f in session.State.Fields)
            if (f.Unlocked && f.Loop && f.StampMs >= 0)
                longest = Math.Max(longest, (session.NowMs - f.StampMs) / 1000);
        return (int)Math.Min(longest, int.MaxValue);
    }

    private static bool AnyFieldPlanted(FarmState state)
    {
        foreach (var f in state.Fields)
            if (f.Unlocked)
                return true;
        return false;
    }

    /// <summary>Seconds the farm was closed before this start (0 on a first run).</summary>
    public int AwaySeconds { get; private set; }

    /// <summary>The farm this scene shows.</summary>
    public FarmSession Session => _session ??= FarmSession.Current;

    protected override void OnStart()
    {
        RefreshCoin();
        RefreshSeed();
        RefreshDiamond();
        if (CarIdle != null)
            _carIdlePosition = CarIdle.Transform.Position;
        if (TutorialRunning)
            HuongDan();
        PayPendingSeeds();
        if (Session.PendingNotice is { } notice)
        {
            Session.PendingNotice = null;
            Notifications.Show(notice, notice);
        }
    }

    protected override void OnFrame()
    {
        var now = Time.RealNow;
        _coinCounter?.Step(now);
        _seedCounter?.Step(now);
        _diamondCounter?.Step(now);
        AdvanceFarm();
    }

    protected override void OnLateFrame() => _session?.EndOfFrame();

    /// <summary>
    /// Brings the farm up to now once a frame. When a field without auto-harvest banked a cycle, the farm goes
    /// to the save: that bank would otherwise wait on the next action's write (a start again credits only
    /// the auto-harvest fields for the time away). Any farm the model advanced is one the server's replay
    /// reaches too, so a save written at any moment starts the same farm on both sides.
    /// </summary>
    private void AdvanceFarm()
    {
        var session = _session;
        if (session == null)
            return;
        session.Advance();
        var sum = 0f;
        var fields = session.State.Fields;
        for (var i = 0; i < fields.Length; i++)
            if (!fields[i].Loop)
                sum += fields[i].Bank;
        if (sum != _bankSum)
        {
            if (sum > _bankSum)
                session.Save();
            _bankSum = sum;
        }
    }

    /// <summary>Losing the focus (the host saves next): the farm goes to the save as it is now.</summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (focused || _session == null)
            return;
        _session.Advance();
        _session.Save();
    }

    protected override void OnPaused(bool paused) => OnFocusChanged(!paused);

    /// <summary>A field reports the coins the farm credited it for the time the game was closed.</summary>
    public void ReportAwayEarnings(SCRField field, float coins, int seconds) => Away.Add(field, coins, seconds);

    /// <summary>
    /// Moves the coins earned while away out of the fields' banks into the balance (one farm action) and
    /// returns the amount.
    /// </summary>
    public float CollectAway()
    {
        Away.Clear();
        var outcome = Session.Apply(new FarmAction(FarmActionKind.CollectAway));
        if (!outcome.Accepted)
            return 0;
        FarmChanged(outcome.Coins);
        return outcome.Coins;
    }

    private void PayPendingSeeds()
    {
        if (Session.State.SeedsOwed is not { } owed || checkSellAll)
            return;
        Log.Info($"Sell-all: paying {owed} seeds of a sell-all whose truck never came back");
        if (Session.Apply(new FarmAction(FarmActionKind.TruckArrived)).Accepted)
        {
            FarmChanged();
            Prefs.Save();
        }
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    /// <summary>True while the tutorial runs (its key exists).</summary>
    public static bool TutorialRunning => TutorialStep != TutorialStep.Done;

    /// <summary>The tutorial step of the farm, <see cref="TutorialStep.Done"/> when no tutorial runs.</summary>
    public static TutorialStep TutorialStep => FarmSession.HasCurrent ? FarmSession.Current.State.TutorialStep
        : Prefs.HasKey(KeyTutorial) ? (TutorialStep)Prefs.GetInt(KeyTutorial) : TutorialStep.Done;

    /// <summary>The farm's balances.</summary>
    public static float Coin => FarmSession.Current.State.Coin;

    public static float Seed => FarmSession.Current.State.Seed;

    public static int Diamond => FarmSession.Current.State.Diamond;

    /// <summary>
    /// After a farm action: the header shows the new balances and locked fields re-test their price;
    /// <paramref name="harvested"/> is what the action harvested.
    /// </summary>
    public void FarmChanged(float harvested = 0)
    {
        if (harvested > 0) CoinsHarvested?.Invoke(harvested);
        RefreshCoin();
        RefreshSeed();
        RefreshDiamond();
        this.PostEvent(EventID.checkUnlock);
    }

    /// <summary>
    /// Adds <paramref name="coin"/> (negative spends) to the coin balance outside the farm's actions and lets
    /// locked fields re-test their price. The journal never hears of it: a farm the server checks takes the
    /// server's balance back at the next sync. Farm components change coins through their actions.
    /// </summary>
    public void HarvestCoin(float coin)
    {
        Session.Grant(coin: coin);
        FarmChanged(coin);
    }

    /// <summary>Raised with every positive amount a farm action harvested.</summary>
    public event Action<float>? CoinsHarvested;

    /// <summary>Adds <paramref name="seed"/> (negative spends) to the seed balance outside the farm's actions (see <see cref="HarvestCoin"/>).</summary>
    public void PlusSeed(float seed)
    {
        Session.Grant(seed: seed);
        RefreshSeed();
    }

    /// <summary>Adds <paramref name="diamond"/> (negative spends) to the diamond balance outside the farm's actions (see <see cref="HarvestCoin"/>).</summary>
    public void PlusDiamond(int diamond)
    {
        Session.Grant(diamond: diamond);
        RefreshDiamond();
    }

    /// <summary>Adds the next gift amount (100, then doubling within one run).</summary>
    public void PlusCoin()
    {
        HarvestCoin(dem);
        dem *= 2;
    }

    private void RefreshCoin() => _coinCounter?.Set(Session.State.Coin, Time.RealNow);

    private void RefreshSeed() => _seedCounter?.Set(Session.State.Seed, Time.RealNow);

    private void RefreshDiamond() => _diamondCounter?.Set(Session.State.Diamond, Time.RealNow);

    /// <summary>
    /// The compact text of an amount: divided by 1000 per step with the step's suffix ("", "k", "M", …
    /// "kk") and at most one decimal; beyond the last suffix the amount as passed, in exponent notation.
    /// Amounts below 1000, negative ones included, have no suffix.
    /// </summary>
    public static string CurrencyToString(double valueToConvert)
    {
        // Many fields bank the same amounts (a big farm ripens a hundred alike at once): the texts made last are
        // kept by amount and culture, so showing an amount again makes no new string.
        var culture = CultureInfo.CurrentCulture;
        var slot = (int)((ulong)BitConverter.DoubleToInt64Bits(valueToConvert) * 0x9E3779B97F4A7C15UL >> 58);
        if (FormattedAmounts[slot] is { } kept && kept.Value.Equals(valueToConvert) && ReferenceEquals(kept.Culture, culture))
            return kept.Text;
        var text = FormatCurrency(valueToConvert, culture);
        FormattedAmounts[slot] = new FormattedAmount(valueToConvert, culture, text);
        return text;
    }

    private sealed record FormattedAmount(double Value, CultureInfo Culture, string Text);

    // Entries are never changed, only replaced whole, so hosts on other threads may share the table.
    private static readonly FormattedAmount?[] FormattedAmounts = new FormattedAmount?[64];

    private static string FormatCurrency(double valueToConvert, CultureInfo culture)
    {
        var value = valueToConvert;
        var i = 0;
        while (value >= 1000)
        {
            value /= 1000;
            i++;
            if (i == suffix.Length)
                return valueToConvert.ToString("e2", CultureInfo.InvariantCulture); // always with a point
        }

        return string.Create(culture, $"{value:0.#}{suffix[i]}");
    }
}
