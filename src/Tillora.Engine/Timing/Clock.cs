namespace Tillora.Engine;

/// <summary>A calendar clock. Game logic takes one in; tests pass a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A settable clock for tests.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;

    public ManualClock() : this(new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc)) { }

    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        _utc = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    /// <summary>Offset of the clock's local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; }

    public DateTime UtcNow
    {
        get => _utc;
        set => _utc = DateTime.SpecifyKind(value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value, DateTimeKind.Utc);
    }

    public DateTime Now
    {
        get => DateTime.SpecifyKind(_utc + LocalOffset, DateTimeKind.Local);
        set => _utc = DateTime.SpecifyKind(value - LocalOffset, DateTimeKind.Utc);
    }

    public void Advance(TimeSpan by) => _utc += by;
}
