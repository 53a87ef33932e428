using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tillora.Server.Settings;

namespace Tillora.Server.Payouts;

/// <summary>Whether this back end serves the simulators of the outside payment services.</summary>
internal sealed record SimulatorMode(bool Enabled);

/// <summary>
/// Where the outside payment services are: the address in settings, or, when that is empty and the
/// simulators are on, the back end's own simulator routes (the port is known only once it listens).
/// </summary>
internal sealed class ServiceAddresses(ServerSettings settings, SimulatorMode simulators, IServer server)
{
    public const string LightningSimulatorPath = "sim/lightning/";
    public const string WalletSimulatorPath = "sim/wallet/";

    private string? _self;

    public string? Lightning => Resolve(settings.Lightning.BaseUrl, LightningSimulatorPath);

    public string? Wallet => Resolve(settings.Wallet.BaseUrl, WalletSimulatorPath);

    private string? Resolve(string configured, string simulatorPath)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.EndsWith('/') ? configured : configured + "/";
        if (!simulators.Enabled)
            return null;
        return SelfAddress() is { } self ? self + simulatorPath : null;
    }

    // The first address the server listens on, with a wildcard host replaced by loopback.
    private string? SelfAddress()
    {
        if (_self is not null)
            return _self;
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address is null)
            return null;
        var uri = new UriBuilder(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "localhost")
            uri.Host = "127.0.0.1";
        uri.Path = "/";
        return _self = uri.Uri.ToString();
    }
}
