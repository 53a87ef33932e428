namespace Tillora.Game.Platform;

/// <summary>
/// The app's own links ("app://…") that the system hands to the game: the one it was started with, and the
/// ones given to it while it runs (a browser that returns to the game, a second start of the game).
/// </summary>
public interface IDeepLinks
{
    /// <summary>The link the game was started with, or null. It is reported here only, never raised by <see cref="DeepLinkActivated"/>.</summary>
    string? LaunchUrl { get; }

    /// <summary>
    /// Raised on the main thread, in arrival order, for each link that arrives while the game runs. Links that
    /// arrive before anyone listens are held and raised at the start of the frame after the first listener
    /// subscribes, so nothing is lost during start-up.
    /// </summary>
    event Action<string> DeepLinkActivated;
}

/// <summary>A device without deep links: no launch link, nothing is ever raised.</summary>
public sealed class NoDeepLinks : IDeepLinks
{
    public static readonly NoDeepLinks Instance = new();

    public string? LaunchUrl => null;

    public event Action<string> DeepLinkActivated
    {
        add { }
        remove { }
    }
}
