using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tillora.Server.Hosting;

/// <summary>Options of the back end started inside the game's process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the database file (created when absent).</summary>
    public string DataDir { get; set; } = "";

    /// <summary>The clock; the system clock when null. Tests pass a settable one.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Settings by configuration key (for example "RateLimits:LoginPermits"); they win over appsettings.json and the environment.</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Receives the back end's log lines (already redacted); without it the embedded server logs nothing.</summary>
    public Action<ServerLogEntry>? LogSink { get; set; }
}

/// <summary>
/// The back end running in-process on 127.0.0.1 with a port the system picks, its SQLite file in
/// <see cref="EmbeddedServerOptions.DataDir"/>. Dispose to stop it and release the database.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server answers on, for example http://127.0.0.1:43123/.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>
    /// False once the server found its database gone, read-only or refusing connections: it then
    /// answers writes with 503 and <see cref="StorageProblem"/> says why. A database that cannot be
    /// used at start makes <see cref="StartAsync"/> throw <see cref="StorageUnavailableException"/>.
    /// </summary>
    public bool StorageReady => _app.Services.GetRequiredService<StorageHealth>().IsReady;

    /// <summary>What is wrong with the database, or null while it takes writes.</summary>
    public string? StorageProblem => _app.Services.GetRequiredService<StorageHealth>().Problem;

    /// <summary>
    /// Builds, migrates and starts the server; returns once it accepts connections. Throws
    /// <see cref="StorageUnavailableException"/> when the database cannot be opened, read and written
    /// (the file is left where it is).
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("A data folder is required.", nameof(options));
        var settings = new Dictionary<string, string?>(options.Settings, StringComparer.OrdinalIgnoreCase)
        {
            ["Storage:DataDir"] = options.DataDir,
        };
        // The game's own back end serves the local ad network too, unless told otherwise.
        settings.TryAdd("Ads:Network:Enabled", "true");
        var app = await ServerApp.BuildAsync(new ServerAppOptions
        {
            Clock = options.Clock,
            Settings = settings,
            Urls = "http://127.0.0.1:0",
            LogSink = options.LogSink,
            QuietLogs = true,
            OwnedByHost = true,
        }, ct);
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server and releases the database file.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
