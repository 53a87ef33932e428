using Tillora.Engine;

namespace Tillora.Game.Earn;

/// <summary>
/// The earning screens drawn once behind the loading screen, so that their first real opening finds every
/// text laid out and in the renderer's text cache: caching a text draws into the sprite atlas, which costs a
/// whole frame's GPU work at once when many texts arrive together (the overlay opens with about twenty). For
/// a few frames at the start the earning canvas sits beneath the loading screen's (its opaque backdrop hides
/// it) with the overlay and the menu's screens shown; then everything is put back as it was. Only a host
/// that draws its texts (it measures them with a font) warms them; the game setting <see cref="Setting"/> =
/// "false" turns it off.
/// </summary>
internal sealed class ScreensWarmUp
{
    /// <summary>The game setting that turns the warm-up off ("false").</summary>
    public const string Setting = "Earn:WarmScreens";

    /// <summary>Frames counted from the first: drawn (laid out), drawn again (steady, so asked for the cache), then put back as the third frame's drawing caches them.</summary>
    public const int Frames = 3;

    /// <summary>Beneath the loading screen's canvas (which sorts at 0).</summary>
    public const int BeneathLoading = -1;

    private readonly EarnOverlayParts _parts;
    private readonly int _sortOrder;
    private readonly bool[] _wasActive;
    private int _framesLeft = Frames;

    private ScreensWarmUp(EarnOverlayParts parts)
    {
        _parts = parts;
        _sortOrder = parts.Canvas.SortOrder;
        _wasActive = new bool[parts.Panels.Count];
    }

    public static bool Wanted => EngineContext.Current?.TextMeasurer != null && EarnSettings.Get(Setting, "true") != "false";

    public static ScreensWarmUp? Begin(EarnOverlayParts parts)
    {
        // Only a start with the overlay closed: an open overlay is the player's, and is drawn anyway.
        if (parts.Screens.ActiveSelf) return null;
        var warm = new ScreensWarmUp(parts);
        parts.Canvas.SortOrder = BeneathLoading;
        parts.Screens.SetActive(true);
        for (int i = 0; i < parts.Panels.Count; i++)
        {
            warm._wasActive[i] = parts.Panels[i].ActiveSelf;
            parts.Panels[i].SetActive(true);
        }
        return warm;
    }

    /// <summary>Counts one frame; at the last it puts everything back. True once done.</summary>
    public bool Step()
    {
        if (--_framesLeft > 0) return false;
        for (int i = 0; i < _parts.Panels.Count; i++)
            _parts.Panels[i].SetActive(_wasActive[i]);
        _parts.Screens.SetActive(false);
        _parts.Canvas.SortOrder = _sortOrder;
        return true;
    }
}
