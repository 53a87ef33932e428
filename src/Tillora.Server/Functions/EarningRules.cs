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
    }
}
