namespace Tillora.Game.Platform;

/// <summary>The outside world as the game sees it. One instance per running game, set by the host.</summary>
public sealed class GameServices
{
    private static GameServices? current;

    public GameServices(IDeviceServices device, IRandomSource random, GameSettings? settings = null)
    {
        Device = device;
        Random = random;
        Settings = settings ?? new GameSettings();
    }

    /// <summary>The running game's services; set by <see cref="Scenes.GameScenes.Install"/>.</summary>
    public static GameServices Current
    {
        get => current ?? throw new InvalidOperationException("GameServices.Current is not set: install the game first.");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    public IDeviceServices Device { get; }

    public IRandomSource Random { get; }

    public GameSettings Settings { get; }

    /// <summary>Links the system hands to the game (started by one, or given one while it runs).</summary>
    public IDeepLinks DeepLinks { get; init; } = NoDeepLinks.Instance;

    /// <summary>The browser's return at the end of a login in the system browser.</summary>
    public ILoginRedirectReceiver LoginRedirects { get; init; } = NoLoginRedirectReceiver.Instance;

    /// <summary>Which companion apps are installed.</summary>
    public IPackageLookup Packages { get; init; } = NoPackages.Instance;
}
