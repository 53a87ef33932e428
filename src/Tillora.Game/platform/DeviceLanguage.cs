namespace Tillora.Game.Platform;

/// <summary>
/// The game's two-language rule: Vietnamese on devices whose system language is Vietnamese, English
/// everywhere else (and before a game is installed).
/// </summary>
public static class DeviceLanguage
{
    /// <summary>True when the running game's device says its system language is Vietnamese.</summary>
    public static bool IsVietnamese
    {
        get
        {
            if (!GameServices.HasCurrent)
                return false;
            var language = GameServices.Current.Device.SystemLanguage;
            return string.Equals(language, "Vietnamese", StringComparison.OrdinalIgnoreCase)
                || string.Equals(language, "vi", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>The Vietnamese text on Vietnamese devices, the English one on every other device.</summary>
    public static string Pick(string eng, string vni) => IsVietnamese ? vni : eng;
}
