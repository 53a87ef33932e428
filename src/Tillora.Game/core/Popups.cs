namespace Tillora.Game.Core;

/// <summary>
/// The game's message popups as a service for every room: type 0 a short toast, type 1 a window with an OK
/// button. The popup component registers itself when it is created; before that (or in a host without one) a
/// message is only logged.
/// </summary>
public static class Popups
{
    private sealed record Shower(Action<string, int> Show);

    /// <summary>Makes <paramref name="show"/> the game's popup (the last one registered serves).</summary>
    public static void Use(Action<string, int> show) => PerHost.Set(new Shower(show));

    /// <summary>Takes <paramref name="show"/> off again, if it is the one serving.</summary>
    public static void Release(Action<string, int> show)
    {
        if (PerHost.Get<Shower>() is { } s && s.Show == show)
            PerHost.Set<Shower>(null);
    }

    /// <summary>Shows <paramref name="message"/> as a popup of <paramref name="popupType"/>.</summary>
    public static void Show(string message, int popupType)
    {
        if (PerHost.Get<Shower>() is { } s)
            s.Show(message, popupType);
        else
            Tillora.Engine.Log.Info(message + ": " + popupType);
    }
}
