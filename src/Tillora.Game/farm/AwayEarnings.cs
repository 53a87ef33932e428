namespace Tillora.Game.Farm;

/// <summary>
/// What the auto-harvest fields banked while the game was closed, gathered as the fields start: per field
/// the coins the farm credited for the missed cycles, and the time the farm was closed.
/// </summary>
public sealed class AwayEarnings
{
    private readonly List<(SCRField Field, float Coins)> _fields = new();

    /// <summary>A gap shorter than this is a restart, not time away: no summary is shown for it.</summary>
    public const int MinimumSeconds = 60;

    public float Total { get; private set; }

    public int Seconds { get; private set; }

    public int FieldCount => _fields.Count;

    /// <summary>True when there is something worth telling the player on this start.</summary>
    public bool Worth => FieldCount > 0 && Total > 0 && Seconds >= MinimumSeconds;

    internal void Add(SCRField field, float coins, int seconds)
    {
        _fields.Add((field, coins));
        Total += coins;
        Seconds = Math.Max(Seconds, seconds);
    }

    /// <summary>Forgets the record (the coins were collected).</summary>
    internal void Clear()
    {
        _fields.Clear();
        Total = 0;
        Seconds = 0;
    }

    /// <summary>"2 h 5 min", "45 min", "3 d 4 h" in the device's language.</summary>
    public static string Duration(int seconds, bool vietnamese)
    {
        var minutes = Math.Max(0, seconds) / 60;
        var days = minutes / 1440;
        var hours = minutes / 60 % 24;
        var mins = minutes % 60;
        string d = vietnamese ? " ngày" : " d", h = vietnamese ? " giờ" : " h", m = vietnamese ? " phút" : " min";
        if (days > 0)
            return hours > 0 ? $"{days}{d} {hours}{h}" : $"{days}{d}";
        if (hours > 0)
            return mins > 0 ? $"{hours}{h} {mins}{m}" : $"{hours}{h}";
        return $"{mins}{m}";
    }
}
