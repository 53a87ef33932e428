/*
 * Registers the cash-out services while the host is being built and maps their routes once it
 * exists. AddServices decides whether the simulators run, stops the startup on settings it does
 * not accept, and registers the decision as SimulatorMode. Map reads that decision back from the
 * container, so simulator routes are mapped only when the simulators were registered; AddServices
 * therefore has to run first.
 */
using Tillora.Server.Functions;
using Tillora.Server.Settings;
using Tillora.Server.Simulators;

namespace Tillora.Server.Payouts;

/// <summary>Sets up cash-out: the outside services, the payout outbox and its settling, and the simulators when they are on.</summary>
internal static class CashOut
{
    public static void AddServices(WebApplicationBuilder builder, ServerSettings settings, bool embedded)
    {
        var development = builder.Environment.IsDevelopment();
        // An explicit setting wins, so false turns the simulators off even in Development. Only
        // null falls back to the host: on when embedded or in Development, off elsewhere.
        var simulators = settings.Simulators.Enabled ?? (embedded || development);
        if (simulators && !embedded && !development)
            throw new InvalidOperationException(
                $"Simulators:Enabled is on in the {builder.Environment.EnvironmentName} environment. The payment simulators are served only by " +
                "the embedded back end or in Development; set Lightning:* and Wallet:* to the real services instead.");
        if (!embedded && !development)
        {
            // The client secret and the API keys travel to these addresses.
            foreach (var (key, address) in new[] { ("Lightning:BaseUrl", settings.Lightning.BaseUrl), ("Wallet:BaseUrl", settings.Wallet.BaseUrl) })
            {
                // An empty address passes, so a server without that service still starts; a plain
                // http address on another host stops the startup.
                if (address.Length > 0 && !IsSecureOrLoopback(address))
                    throw new InvalidOperationException($"{key} must be an https address (or a loopback one) in the {builder.Environment.EnvironmentName} environment.");
            }
        }
        // The secrets are written into the settings object itself, so this must happen before a
        // client or simulator reads them.
        if (simulators)
        {
            // The simulators and the clients share these settings; made up per start unless given.
            if (settings.Lightning.ClientSecret.Length == 0)
                settings.Lightning.ClientSecret = OAuthRules.NewToken();
            if (settings.Lightning.ApiKey.Length == 0)
                settings.Lightning.ApiKey = OAuthRules.NewToken();
            if (settings.Wallet.ApiKey.Length == 0)
                settings.Wallet.ApiKey = OAuthRules.NewToken();
        }

        var services = builder.Services;
        services.AddSingleton(new SimulatorMode(simulators));
        services.AddSingleton<ServiceAddresses>();
        services.AddSingleton<PayoutHttp>();
        services.AddSingleton<ILightningService, HttpLightningService>();
        services.AddSingleton<IWalletService, HttpWalletService>();
        services.AddSingleton<PayoutFaults>();
        services.AddSingleton<PayoutOutbox>();
        services.AddSingleton<PayoutFunctions>();
        services.AddHostedService<PayoutSettlementService>();
        if (simulators)
        {
            services.AddSingleton<LightningSimulator>();
            services.AddSingleton<WalletSimulator>();
        }
    }

    /// <summary>
    /// Text that is not an absolute address fails here too. Plain http passes only for a loopback
    /// host, where the traffic stays on the machine.
    /// </summary>
    private static bool IsSecureOrLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        CashOutEndpoints.Map(api);
        // Without this return the lookups below would throw, because the simulators are registered
        // only when the mode is on.
        if (!app.Services.GetRequiredService<SimulatorMode>().Enabled)
            return;
        app.Services.GetRequiredService<LightningSimulator>().Map(app);
        app.Services.GetRequiredService<WalletSimulator>().Map(app);
    }
}
