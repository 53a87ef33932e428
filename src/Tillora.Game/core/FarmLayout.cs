namespace Tillora.Game.Core;

/// <summary>Canvas lines the farm's screen is laid out by.</summary>
public static class FarmLayout
{
    /// <summary>
    /// The canvas line under the farm's top row: the header and the round buttons beneath it with their
    /// captions. What floats over the farm stays below it, so the settings, earn, video and gift buttons stay visible.
    /// </summary>
    public const float TopRowBottom = 290f;
}
