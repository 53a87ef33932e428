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
}
