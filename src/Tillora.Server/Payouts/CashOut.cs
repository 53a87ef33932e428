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
        var simulators = settings.Simulators.Enabled ?? (embedded || development);
        // A hosted server's settings were checked before (ProductionRules): outside Development only
        // the embedded back end runs the simulators.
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
