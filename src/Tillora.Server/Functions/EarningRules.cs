using Tillora.Server.Auth;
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

    /// <summary>Middleware of the earning rules; runs after authentication.</summary>
    public static void Use(WebApplication app)
    {
        app.Use(async (http, next) =>
        {
            if (http.User.Identity?.IsAuthenticated == true)
            {
                try
                {
                    await http.RequestServices.GetRequiredService<ReferralPayouts>().SeenAsync(http.User.PlayerId(), http.RequestAborted);
                }
                catch (Hosting.StorageUnavailableException)
                {
                    // Reads go on while the database refuses writes; the day is recorded by a later
                    // request once it takes them again, and the request's own writes answer 503.
                }
            }
            await next(http);
        });
        app.Services.GetRequiredService<Settings.ServerSettings>().Wheel.Validate();
        Ads.AdEndpoints.Map(app);
    }
}
