using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Client;

/// <summary>The one place the earning layer reads the calendar clock: the device's clock of the running game.</summary>
public static class EarnClock
{
    public static DateTimeOffset UtcNow()
    {
        if (GameServices.HasCurrent)
            return GameServices.Current.Device.Clock.GetUtcNow();
        var ctx = Engine.EngineContext.Current ?? throw new InvalidOperationException("No game is running on this thread.");
        return ctx.Clock.GetUtcNow();
    }
}
