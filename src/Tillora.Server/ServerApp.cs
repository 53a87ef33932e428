using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using OpenTelemetry.Metrics;
using Microsoft.AspNetCore.DataProtection;
using Tillora.Server.Accounts;
using Tillora.Server.Api;
using Tillora.Server.Auth;
using Tillora.Server.Functions;
using Tillora.Server.Hosting;
using Tillora.Server.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server;

/// <summary>How to build the back end; shared by the standalone program, the embedded server and the tests.</summary>
internal sealed class ServerAppOptions
{
    /// <summary>Command-line arguments (settings as <c>--Section:Key value</c>, <c>--urls</c>).</summary>
    public string[] Args { get; init; } = [];
    /// <summary>The clock; the system clock when null.</summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>Settings that win over every other source.</summary>
    public IDictionary<string, string?>? Settings { get; init; }
    /// <summary>Addresses to listen on, overriding settings.</summary>
    public string? Urls { get; init; }
    /// <summary>When set, logs go only to this callback (the console logger is removed).</summary>
    public Action<ServerLogEntry>? LogSink { get; init; }
    /// <summary>Drop the default log providers even without a sink (the embedded server).</summary>
    public bool QuietLogs { get; init; }
    /// <summary>
    /// The process that embeds the server decides when it stops: the server does not stop itself on
    /// Ctrl+C or a terminate signal, which the embedding program handles (it saves, then disposes the server).
    /// </summary>
    public bool OwnedByHost { get; init; }
}

/// <summary>Builds the back end's web application.</summary>
internal static class ServerApp
{
    /// <summary>Builds the application and creates or migrates the database; the caller starts it.</summary>
    public static async Task<WebApplication> BuildAsync(ServerAppOptions options, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        AddSources(builder.Configuration, options.Args);
        if (options.Settings is not null)
            builder.Configuration.AddInMemoryCollection(options.Settings);
        if (options.Urls is not null)
            builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(endpoint => endpoint.UseRejectionShaping()));
        if (options.LogSink is not null || options.QuietLogs)
            builder.Logging.ClearProviders();
        if (options.LogSink is not null)
            builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));

        // The host's request lines (information) are filtered out anyway; while its category logs at
        // any level the host starts an activity for every request, for log scopes nobody reads.
        // Failed requests are logged by the error middleware.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        if (options.OwnedByHost)
            builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();

        var settings = LoadSettings(builder.Configuration);
        if (settings.Hosting.ForwardedProxies.Where(p => !System.Net.IPAddress.TryParse(p, out _)).ToList() is { Count: > 0 } bad)
            throw new SettingsRefusedException("the settings cannot be used", bad.Select(p => $"Hosting:ForwardedProxies holds '{p}', which is no IP address").ToList());
        if (!options.OwnedByHost && !builder.Environment.IsDevelopment())
            ProductionRules.Enforce(settings, builder.Environment.EnvironmentName);
        var clock = options.Clock ?? TimeProvider.System;
        ConfigureServices(builder.Services, settings, clock);
        // One machine (SQLite, the embedded server, development) may make its own box-draw key; a
        // PostgreSQL deployment shares the one its settings give.
        var drawKeyMayBeMade = options.OwnedByHost || builder.Environment.IsDevelopment()
            || !string.Equals(settings.Storage.Provider, GameStores.Postgres, StringComparison.OrdinalIgnoreCase);
        builder.Services.AddSingleton(_ => Farm.DrawKey.Load(settings, drawKeyMayBeMade));
        Payouts.CashOut.AddServices(builder, settings, embedded: options.OwnedByHost);

        var app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<IGameStore>().InitializeAsync(ct);
            // A missing or broken key stops the start, not the first sync.
            app.Services.GetRequiredService<Farm.FarmRules>();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        MapEndpoints(app, settings);
        return app;
    }

    /// <summary>The setting that names an operator's settings file (JSON), one per hosted instance.</summary>
    public const string SettingsFileKey = "Hosting:SettingsFile";

    /// <summary>
    /// The sources above appsettings.json, each winning over the one before: the settings file that
    /// <see cref="SettingsFileKey"/> names (given in the environment or on the command line),
    /// <c>TILLORA_*</c> environment variables, the command line. The server and the admin command read the same.
    /// </summary>
    public static void AddSources(IConfigurationBuilder configuration, string[] args)
    {
        var early = new ConfigurationBuilder().AddEnvironmentVariables("TILLORA_").AddCommandLine(args).Build();
        if (early[SettingsFileKey] is { Length: > 0 } file)
        {
            var path = Path.GetFullPath(file);
            if (!File.Exists(path))
                throw new SettingsRefusedException("the settings cannot be read", [$"{SettingsFileKey} names {path}, which does not exist"]);
            configuration.AddJsonFile(path, optional: false, reloadOnChange: false);
        }
        configuration.AddEnvironmentVariables("TILLORA_");
        configuration.AddCommandLine(args);
    }

    /// <summary>The settings from every configuration source, with the code's defaults underneath.</summary>
    public static ServerSettings LoadSettings(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.Bind(settings);
        return settings;
    }

    private static void ConfigureServices(IServiceCollection services, ServerSettings settings, TimeProvider clock)
    {
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton<StorageHealth>();
        services.AddSingleton<IGameStore>(sp => new GuardedGameStore(
            GameStores.Create(settings, clock, sp.GetRequiredService<ILoggerFactory>(), serving: true),
            sp.GetRequiredService<StorageHealth>(),
            GuardOptions(settings),
            sp.GetRequiredService<ILogger<GuardedGameStore>>()));
        services.AddHostedService<DisplayNameKeyService>();
        services.AddHostedService<StorageWatchService>();
        services.AddSingleton<DatabaseChecks>();
        services.AddHostedService<DatabaseCheckService>();
        services.AddHostedService<EventRetentionService>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<SessionCache>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<IRankIndex>(sp => RankIndexes.Create(settings, sp));
        services.AddHostedService<RankIndexWarmup>();
        services.AddSingleton<ScoreBoard>();
        services.AddSingleton<TournamentSettlement>();
        services.AddSingleton<BalanceFunctions>();
        services.AddSingleton<ScoreFunctions>();
        EarningRules.AddServices(services);
        services.AddSingleton<TournamentFunctions>();
        services.AddSingleton<ReferralFunctions>();
        services.AddSingleton<Farm.FarmRules>();
        services.AddSingleton<Farm.FarmSync>();
        services.AddSingleton<Farm.TransferCodes>();
        services.AddSingleton<FunctionCatalog>();
        services.AddHostedService<TournamentSettlementService>();

        // Nothing is encrypted with data protection; keep its keys in memory instead of the user profile.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        TicketAuthenticationHandler.Add(services);
        // A valid ticket of a banned player is known but not allowed: 403, not 401. The policy names no
        // scheme: the ticket is the default scheme, which the authentication middleware has checked
        // already, so the request's user is read as it is instead of checking the ticket again.
        services.AddAuthorizationBuilder().SetDefaultPolicy(new AuthorizationPolicyBuilder()
            .RequireAuthenticatedUser()
            .RequireAssertion(context => !context.User.IsBanned())
            .Build());
        services.ConfigureHttpJsonOptions(o => ApiJson.Configure(o.SerializerOptions));
        services.AddOpenApi();
        if (settings.Metrics.Enabled)
        {
            services.AddHostedService<MetricsRefreshService>();
            services.AddOpenTelemetry().WithMetrics(metrics =>
            {
                metrics.AddAspNetCoreInstrumentation()
                    .AddMeter(ServerMetrics.MeterName)
                    .AddPrometheusExporter();
                // Meters are found by name in the whole process: another server in it (an embedded
                // one, a test's) has meters of the same names, and taking them in would add its
                // figures to this server's and end this server's streams when it stops.
                ((IDeferredMeterProviderBuilder)metrics).Configure((provider, builder) =>
                {
                    var own = provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>();
                    builder.AddView(instrument => instrument.Meter.Scope is System.Diagnostics.Metrics.IMeterFactory factory && factory != own
                        ? MetricStreamConfiguration.Drop
                        : null);
                });
            });
        }
        // A parameter the framework cannot bind throws, so the error middleware answers it in the error shape.
        services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        RateLimits.Add(services, settings.RateLimits);
    }

    private static StorageGuardOptions GuardOptions(ServerSettings settings)
    {
        var storage = settings.Storage;
        var sqlite = !string.Equals(storage.Provider, GameStores.Postgres, StringComparison.OrdinalIgnoreCase);
        return new StorageGuardOptions(
            FilePath: sqlite ? storage.DatabasePath() : null,
            Where: sqlite ? storage.DatabasePath() : "on the PostgreSQL server",
            ConnectAttempts: Math.Max(1, storage.ConnectAttempts),
            BaseBackoffMs: Math.Max(1, storage.ConnectBackoffMs),
            MaxBackoffMs: Math.Max(1, storage.MaxConnectBackoffMs));
    }

    private static void MapEndpoints(WebApplication app, ServerSettings settings)
    {
        if (settings.Hosting.ForwardedProxies.Count > 0)
        {
            var forwarded = new Microsoft.AspNetCore.Builder.ForwardedHeadersOptions
            {
                ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
                // The one proxy in front: the address it saw, the last in the list, is the player's.
                ForwardLimit = 1,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.Hosting.ForwardedProxies)
                forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<ErrorMiddleware>();
        // The server's slots come before the ticket check; the address's windows after it, so that a
        // flood of forged tickets is refused per address while valid tickets from there are served.
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAddressLimits();
        app.UseAuthorization();
        app.UsePlayerLimits();
        EarningRules.Use(app);

        SystemEndpoints.Map(app);
        app.MapOpenApi();
        if (settings.Metrics.Enabled)
            app.MapPrometheusScrapingEndpoint(settings.Metrics.Path);
        var api = app.MapGroup("/api/v1").RequireAuthorization().RequirePlayerLimit();
        AuthEndpoints.Map(app, api);
        AccountEndpoints.Map(api);
        FunctionEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        FarmEndpoints.Map(app, api);
        Payouts.CashOut.Map(app, api);
    }
}

/// <summary>A lifetime that leaves start-up and shutdown to the embedding program.</summary>
internal sealed class HostOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
