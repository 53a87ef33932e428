using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Farm;

namespace Tillora.Game.Earn.Scores;

/// <summary>
/// The farm's lifetime counter of coins harvested, in whole coins, as the farm keeps it in the save (the
/// farm model counts every harvest, and the time-away coins collected; gift and video coins never count).
/// It only ever grows (up to 2^53 - 1, the largest whole number every JSON reader keeps exactly); the back
/// end scores the increase of its own replay of the farm's journal, which counts the same way.
/// </summary>
public sealed class HarvestCounter : Component
{
    /// <summary>The stored counter, a decimal integer text.</summary>
    public const string CounterKey = "earnCoinsTotal";

    public const long MaxCounter = (1L << 53) - 1;

    /// <summary>The counter of the open farm (the stored one when no farm is open; 0 when absent or unreadable).</summary>
    public static long Read()
    {
        if (FarmSession.HasCurrent)
            return (long)Math.Min(Math.Floor(Math.Max(0, FarmSession.Current.State.HarvestedCoins)), MaxCounter);
        return long.TryParse(Prefs.GetString(CounterKey), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? Math.Min(v, MaxCounter) : 0;
    }
}
