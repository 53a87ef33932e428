using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Farm;

namespace Tillora.Game.Earn.Scores;

/// <summary>
/// The farm's lifetime counter of coins harvested, in whole coins, kept in the save. It only ever grows
/// (up to 2^53 - 1, the largest whole number every JSON reader keeps exactly); the back end turns its
/// increase within a period into the period's score.
/// </summary>
public sealed class HarvestCounter : Component
{
    /// <summary>The stored counter, a decimal integer text.</summary>
    public const string CounterKey = "earnCoinsTotal";

    public const long MaxCounter = (1L << 53) - 1;

    private ManagerGame? _manager;
    private double _fraction;

    /// <summary>The stored counter (0 when absent or unreadable).</summary>
    public static long Read() =>
        long.TryParse(Prefs.GetString(CounterKey), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? Math.Min(v, MaxCounter) : 0;

    /// <summary>Adds harvested coins; fractions are carried until they make a whole coin.</summary>
    public void Add(float coins)
    {
        if (!(coins > 0)) return;
        _fraction += Math.Min(coins, (double)MaxCounter);
        var whole = Math.Floor(_fraction);
        if (whole < 1) return;
        _fraction -= whole;
        long total = Read();
        long next = whole >= MaxCounter - total ? MaxCounter : total + (long)whole;
        Prefs.SetString(CounterKey, next.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnStart()
    {
        _manager = ManagerGame.ins;
        if (_manager != null) _manager.CoinsHarvested += Add;
    }

    protected override void OnDestroyed()
    {
        if (_manager != null) _manager.CoinsHarvested -= Add;
        _manager = null;
    }
}
