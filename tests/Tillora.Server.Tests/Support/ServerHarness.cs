using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tillora.Server.Hosting;
using Tillora.Server.Storage;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// The real back end on 127.0.0.1 with a port the system picks, a temporary data folder and a
/// settable clock; the folder is deleted on dispose. When TILLORA_TEST_POSTGRES holds a
/// connection string, the same tests run on PostgreSQL instead, each server in a schema of its own.
/// </summary>
public sealed class ServerHarness : IAsyncDisposable
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>The PostgreSQL server to test against, or null to test on SQLite.</summary>
    public static readonly string? PostgresConnection = Environment.GetEnvironmentVariable("TILLORA_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;

    public static bool UsesPostgres => PostgresConnection is not null;

    /// <summary>Why a PostgreSQL-only test is skipped.</summary>
    public const string NeedsPostgres = "Needs a PostgreSQL server: set TILLORA_TEST_POSTGRES to its connection string.";

    /// <summary>Why a Redis-only test is skipped.</summary>
    public const string NeedsRedis = "Needs a Redis server: set TILLORA_TEST_REDIS to its address.";

    /// <summary>A loopback port that was free a moment ago, for a server or a stand-in started by a test.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The Redis server for the shared rank index (TILLORA_TEST_REDIS, "host:port"), or null to rank in process.</summary>
    public static readonly string? RedisConfiguration = Environment.GetEnvironmentVariable("TILLORA_TEST_REDIS") is { Length: > 0 } r ? r : null;

    private string? _redisPrefix;

    private string? _schema;
    private bool _isPeer;

    private readonly Dictionary<string, string?> _settings;
    private EmbeddedServer? _server;

    private ServerHarness(string dataDir, ServerClock clock, Dictionary<string, string?> settings)
    {
        DataDir = dataDir;
        Clock = clock;
        _settings = settings;
    }

    public string DataDir { get; }
    public ServerClock Clock { get; }
    public HttpClient Http { get; private set; } = null!;
    public ConcurrentQueue<ServerLogEntry> Logs { get; } = new();
    internal IGameStore Store => (IGameStore)_server!.Services.GetService(typeof(IGameStore))!;
    /// <summary>The address the running server answers on, ending in "/".</summary>
    public Uri BaseAddress => _server!.BaseAddress;

    /// <summary>A service of the running server (one instance per start).</summary>
    internal T Service<T>() where T : notnull => (T)_server!.Services.GetService(typeof(T))!;

    public EmbeddedServer Embedded => _server!;
    internal IServiceProvider Services => _server!.Services;

    /// <summary>
    /// Starts a server; the rate limits are loose unless a test sets them. <paramref name="seed"/> fills
    /// the database before the server first opens it: it gets the data folder (created, still empty) and
    /// the PostgreSQL connection string of the server's schema, or null on SQLite.
    /// </summary>
    public static async Task<ServerHarness> StartAsync(Dictionary<string, string?>? settings = null, DateTimeOffset? start = null,
        Func<string, string?, Task>? seed = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["RateLimits:PlayerPermits"] = "100000",
            ["RateLimits:LoginPermits"] = "100000",
            ["RateLimits:AddressPermits"] = "1000000",
            ["Scores:SubmissionsPerMinute"] = "100000",
            ["Sessions:LifetimeMinutes"] = "43200",
            // Tests that audit the books call the check themselves; tests that shape rows by hand are left alone.
            ["Storage:FirstCheckSeconds"] = "3600",
        };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        string? schema = null;
        if (PostgresConnection is not null)
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using var connection = new Npgsql.NpgsqlConnection(PostgresConnection);
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
            all["Storage:Provider"] = "postgres";
            all["Storage:ConnectionString"] = $"{PostgresConnection};Search Path={schema}";
        }
        string? redisPrefix = null;
        if (RedisConfiguration is not null)
        {
            redisPrefix = "t_" + Guid.NewGuid().ToString("N") + ":";
            all.TryAdd("Ranks:Redis", RedisConfiguration);
            all["Ranks:RedisPrefix"] = redisPrefix;
            // A machine running many suites at once can be slower than a production time-out.
            all.TryAdd("Ranks:RedisTimeoutMs", "3000");
        }
        var harness = new ServerHarness(dir, new ServerClock(start ?? DefaultStart), all) { _schema = schema, _redisPrefix = redisPrefix };
        try
        {
            if (seed is not null)
            {
                Directory.CreateDirectory(dir);
                await seed(dir, schema is null ? null : all["Storage:ConnectionString"]);
            }
            await harness.BootAsync();
        }
        catch
        {
            // A server that refuses to start still leaves no folder or schema behind.
            await harness.DisposeAsync();
            throw;
        }
        return harness;
    }

    /// <summary>
    /// A second server on the same database and clock, as another process would be: its own store,
    /// pool, settlement, limits and rank index (in Redis when the ranks are shared). The first harness owns the database and drops it.
    /// </summary>
    public async Task<ServerHarness> StartPeerAsync(Dictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?>(_settings);
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        var peer = new ServerHarness(DataDir, Clock, all) { _isPeer = true };
        await peer.BootAsync();
        return peer;
    }

    /// <summary>Runs SQL straight on the database, past the server (as an operator's import would); for while it is down.</summary>
    public void ExecuteSql(string sql)
    {
        if (_settings.TryGetValue("Storage:ConnectionString", out var cs) && cs is not null)
        {
            using var pg = new Npgsql.NpgsqlConnection(cs);
            pg.Open();
            using var command = new Npgsql.NpgsqlCommand(sql, pg);
            command.ExecuteNonQuery();
            return;
        }
        using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir, "tillora.db")};Pooling=False");
        sqlite.Open();
        using var run = sqlite.CreateCommand();
        run.CommandText = sql;
        run.ExecuteNonQuery();
    }

    /// <summary>Deletes every key of this server's rank index in Redis, as a flushed Redis would.</summary>
    public async Task FlushRedisAsync()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RedisConfiguration!);
        var db = redis.GetDatabase();
        foreach (var endpoint in redis.GetEndPoints())
        {
            await foreach (var key in redis.GetServer(endpoint).KeysAsync(pattern: _redisPrefix + "*"))
                await db.KeyDeleteAsync(key);
        }
    }

    /// <summary>Stops the server and starts a new one on the same database and clock.</summary>
    public async Task RestartAsync(Action? whileDown = null)
    {
        await StopAsync();
        whileDown?.Invoke();
        await BootAsync();
    }

    public async Task<Player> LoginAsync(string? customId = null, bool virtualCurrency = false)
    {
        customId ??= "device-" + Guid.NewGuid().ToString("N");
        var response = await Http.PostAsJsonAsync("api/v1/auth/login",
            new { customId, createAccount = true, info = new { virtualCurrency } });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(this, body.GetProperty("sessionTicket").GetString()!, body.GetProperty("playerId").GetString()!, body);
    }

    /// <summary>Changes a balance through the operators' admin command, as an operator would.</summary>
    public async Task CreditAsync(string playerId, string currency, string amount, string reason = "test setup")
    {
        var output = new StringWriter();
        var code = await Tillora.Server.Admin.AdminCommand.RunAsync(["credit", playerId, currency, amount, reason, .. AdminStorageArgs()], output, Clock);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>The admin command's options that point it at this server's database.</summary>
    public string[] AdminStorageArgs() =>
        _settings.TryGetValue("Storage:ConnectionString", out var cs) && cs is not null
            ? ["--Storage:DataDir", DataDir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", cs]
            : ["--Storage:DataDir", DataDir];

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_isPeer)
            return;
        if (_redisPrefix is not null)
            await FlushRedisAsync();
        if (_schema is not null)
        {
            await using var connection = new Npgsql.NpgsqlConnection(PostgresConnection);
            await connection.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task BootAsync()
    {
        var options = new EmbeddedServerOptions { DataDir = DataDir, Clock = Clock, LogSink = Logs.Enqueue };
        foreach (var (key, value) in _settings)
            options.Settings[key] = value;
        _server = await EmbeddedServer.StartAsync(options);
        Http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    private async Task StopAsync()
    {
        Http?.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        _server = null;
    }
}

/// <summary>A logged-in player and the calls it makes.</summary>
public sealed class Player(Func<HttpClient> http, string ticket, string playerId, JsonElement login)
{
    public Player(ServerHarness server, string ticket, string playerId, JsonElement login) : this(() => server.Http, ticket, playerId, login)
    {
    }

    public string Ticket { get; } = ticket;
    public string PlayerId { get; } = playerId;
    public JsonElement Login { get; } = login;

    /// <summary>The same player, its calls sent to another server on the same database.</summary>
    public Player On(ServerHarness other) => new(other, Ticket, PlayerId, Login);

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Ticket);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return http().SendAsync(request);
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> CallAsync(string function, object? argument = null, bool recordEvent = false)
    {
        var response = await SendAsync(HttpMethod.Post, "api/v1/functions/" + function, new { argument, recordEvent });
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Calls a function that must answer 200 and returns its result record.</summary>
    public async Task<JsonElement> ResultAsync(string function, object? argument = null)
    {
        var (status, body) = await CallAsync(function, argument);
        Assert.True(status == HttpStatusCode.OK, $"{function} answered {(int)status}: {body}");
        return body.GetProperty("result");
    }

    public async Task<decimal> BalanceAsync(string symbol) =>
        (await ResultAsync("GetBalance", new { symbol })).GetProperty("data").GetDecimal();

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        var response = await SendAsync(HttpMethod.Get, path);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"GET {path} answered {(int)response.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
