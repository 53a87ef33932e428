using Tillora.Server.Wheel;

namespace Tillora.Server.Functions;

/// <summary>The services and endpoints of the earning rules: score counters, the wheel, adverts, follows and referrals.</summary>
internal static class EarningRules
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<ScoreCounter>();
        services.AddSingleton(new WheelDraw());
        services.AddSingleton<WheelFunctions>();
        services.AddSingleton<FollowFunctions>();
        services.AddSingleton<ReferralPayouts>();
        services.AddSingleton<Ads.AdCallbacks>();
        services.AddSingleton<Ads.ViewStartLimiter>();
        services.AddSingleton(sp => new Ads.Network.LocalAdNetwork(sp.GetRequiredService<Settings.ServerSettings>().Ads.Network,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<Ads.Network.LocalAdNetwork>>()));
    }

    /// <summary>The endpoints of the earning rules and the check of their settings.</summary>
    public static void Use(WebApplication app)
    {
        app.Services.GetRequiredService<Settings.ServerSettings>().Wheel.Validate();
        Ads.AdEndpoints.Map(app);
    }
}
