using Tillora.Game.Platform;

namespace Tillora.Game.Earn;

/// <summary>The game settings the earning layer reads (addresses, ids), or empty ones outside a game.</summary>
internal static class EarnSettings
{
    public static GameSettings Current => GameServices.HasCurrent ? GameServices.Current.Settings : new GameSettings();

    public static string Get(string setting, string fallback) => Current.Get(setting, fallback);
}
