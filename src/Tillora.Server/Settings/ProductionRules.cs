namespace Tillora.Server.Settings;

/// <summary>
/// What a hosted server must have before it serves real players: a standalone server outside the
/// Development environment (Production by default) refuses to start with anything meant for one
/// machine switched on, or with a secret or an outside service left unset. Every problem is named at once.
/// </summary>
internal static class ProductionRules
{
    /// <summary>The problems of these settings for a hosted server; empty when it may start.</summary>
    public static List<string> Problems(ServerSettings settings)
    {
        var problems = new List<string>();
        if (settings.Simulators.Enabled == true)
            problems.Add("Simulators:Enabled is on: the payment simulators are served only by the embedded back end or in Development");
        if (settings.Ads.Network.Enabled == true)
            problems.Add("Ads:Network:Enabled is on: the local ad network is served only by the embedded back end or in Development");
        if (settings.Development.AllowMintFunctions)
            problems.Add("Development:AllowMintFunctions is on: it lets players mint balances");
        foreach (var (key, value) in new[]
                 {
                     ("Lightning:ClientSecret", settings.Lightning.ClientSecret),
                     ("Lightning:ApiKey", settings.Lightning.ApiKey),
                     ("Wallet:ApiKey", settings.Wallet.ApiKey),
                 })
        {
            if (string.IsNullOrWhiteSpace(value))
                problems.Add($"{key} is empty: set the secret (an environment variable such as TILLORA_{key.Replace(":", "__", StringComparison.Ordinal)})");
        }
        // Several servers on one database must draw the same boxes; one machine keeps a key file instead.
        if (string.Equals(settings.Storage.Provider, Storage.GameStores.Postgres, StringComparison.OrdinalIgnoreCase)
            && string.IsNullOrWhiteSpace(settings.Farm.DrawKey))
            problems.Add("Farm:DrawKey is empty: set the box-draw key that every server shares (base64 of 32 random bytes: openssl rand -base64 32)");
        // The client secret and the API keys travel to these addresses; empty would mean the simulators.
        foreach (var (key, address) in new[] { ("Lightning:BaseUrl", settings.Lightning.BaseUrl), ("Wallet:BaseUrl", settings.Wallet.BaseUrl) })
        {
            if (string.IsNullOrWhiteSpace(address))
                problems.Add($"{key} is empty: set the address of the real service");
            else if (!IsSecureOrLoopback(address))
                problems.Add($"{key} must be an https address (or a loopback one)");
        }
        return problems;
    }

    /// <summary>Throws <see cref="SettingsRefusedException"/> when the settings have problems.</summary>
    public static void Enforce(ServerSettings settings, string environment)
    {
        if (Problems(settings) is { Count: > 0 } problems)
            throw new SettingsRefusedException($"the settings are not fit for the {environment} environment", problems);
    }

    public static bool IsSecureOrLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}

/// <summary>The settings cannot be used (unfit for a hosted server, a settings file missing); nothing was started and no database opened.</summary>
internal sealed class SettingsRefusedException(string why, IReadOnlyList<string> problems)
    : InvalidOperationException($"{why}:\n  " + string.Join("\n  ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
