using Microsoft.Extensions.Time.Testing;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// The tests' clock: a <see cref="FakeTimeProvider"/> that can also let time pass between two reads
/// the server makes while it answers one request.
/// </summary>
public sealed class ServerClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    private readonly Lock _gate = new();
    private int _readsBeforeJump;
    private DateTimeOffset _jumpTo;

    /// <summary>
    /// The current time, read without counting towards <see cref="JumpAfterReads"/>; setting it moves
    /// the clock and drops a jump that has not happened yet.
    /// </summary>
    public DateTimeOffset Now
    {
        get => base.GetUtcNow();
        set
        {
            lock (_gate)
            {
                _readsBeforeJump = 0;
                SetUtcNow(value);
            }
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            var now = base.GetUtcNow();
            if (_readsBeforeJump > 0 && --_readsBeforeJump == 0)
                SetUtcNow(_jumpTo);
            return now;
        }
    }

    /// <summary>
    /// The next <paramref name="reads"/> reads still see the current time, every later one sees
    /// <paramref name="to"/>.
    /// </summary>
    public void JumpAfterReads(int reads, DateTimeOffset to)
    {
        lock (_gate)
        {
            if (reads <= 0)
            {
                SetUtcNow(to);
                return;
            }
            _jumpTo = to;
            _readsBeforeJump = reads;
        }
    }
}
