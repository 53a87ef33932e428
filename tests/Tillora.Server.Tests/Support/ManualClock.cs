namespace Tillora.Server.Tests.Support;

/// <summary>A clock the test sets by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    private int _readsBeforeJump;
    private long _jumpTo;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow()
    {
        var now = Now;
        if (Volatile.Read(ref _readsBeforeJump) > 0 && Interlocked.Decrement(ref _readsBeforeJump) == 0)
            Interlocked.Exchange(ref _ticks, Interlocked.Read(ref _jumpTo));
        return now;
    }

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    /// <summary>
    /// The next <paramref name="reads"/> reads still see the current time, every later one sees
    /// <paramref name="to"/>: time passes between two reads the server makes while it answers one request.
    /// </summary>
    public void JumpAfterReads(int reads, DateTimeOffset to)
    {
        if (reads <= 0)
        {
            Now = to;
            return;
        }
        Interlocked.Exchange(ref _jumpTo, to.UtcTicks);
        Volatile.Write(ref _readsBeforeJump, reads);
    }
}
