using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Client;

/// <summary>The one place the earning layer reads the calendar clock: the device's clock of the running game.</summary>
public static class EarnClock
{
    public static DateTimeOffset UtcNow()
    {
        if (GameServices.HasCurrent)
            return new DateTimeOffset(DateTime.SpecifyKind(GameServices.Current.Device.Clock.UtcNow, DateTimeKind.Utc));
        var ctx = Engine.EngineContext.Current ?? throw new InvalidOperationException("No game is running on this thread.");
        return new DateTimeOffset(DateTime.SpecifyKind(ctx.Clock.UtcNow, DateTimeKind.Utc));
    }
}
