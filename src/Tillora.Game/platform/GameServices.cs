using Tillora.Game.Core;

namespace Tillora.Game.Platform;

/// <summary>The outside world as the game sees it. One instance per running game, set by the host.</summary>
public sealed class GameServices
{
    public GameServices(IDeviceServices device, IRandomSource random, GameSettings? settings = null)
    {
        Device = device;
        Random = random;
        Settings = settings ?? new GameSettings();
    }

    /// <summary>The services of the game running on this thread's host; set when the game is installed on the host.</summary>
    public static GameServices Current
    {
        get => PerHost.Get<GameServices>() ?? throw new InvalidOperationException("GameServices.Current is not set: install the game first.");
        set => PerHost.Set(value);
    }

    public static bool HasCurrent => PerHost.Get<GameServices>() != null;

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
