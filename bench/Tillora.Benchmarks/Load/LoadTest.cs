/*
 * Measures the back end phase by phase and prints each rate beside its baselines. RunAsync parses
 * the options and either hands over to ColdStart or prepares a database: one server start creates
 * the schema, the seeder fills it, and a second start serves the test. It then logs in the clients
 * and builds the list of phases, whose names and order the printing relies on. RunPhasesAsync
 * warms up and runs the phases round by round through the closed or open loop, Combine merges the
 * rounds, and PrintTable and PrintRatios report them. The finally block removes what the run
 * created.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tillora.Server.Hosting;
using Tillora.Server.Leaderboards;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Sqlite;

namespace Tillora.Benchmarks.Load;

/// <summary>
/// A bounded loopback load test of the back end against the embedded server on 127.0.0.1 with a
/// fresh database: a board seeded with many entries straight in the database, then a fixed number
/// of requests per phase, either from a fixed number of concurrent clients (closed loop) or at a
/// fixed arrival rate (open loop, latency counted from when each request was due). The bare
/// <c>/health</c> endpoint of the same server, the disk's raw fsync rate and (on PostgreSQL)
/// pgbench run in the same process and run, so each figure comes with its baseline.
/// </summary>
internal static class LoadTest
{
    /// <summary>
    /// The last amount reported by UpdateHighScore. Clients raise it with Interlocked and it is not
    /// reset between phases or loads, so each report in the run carries a higher amount than those
    /// drawn before it.
    /// </summary>
    private static long _counter;

    private const string Usage =
        "usage: load [--requests N] [--clients N,N,...] [--rate R,R,...] [--rounds N] [--warmup N] [--entries N]\n" +
        "            [--background N] [--phases NAME,...] [--baseline-seconds S] [--data-dir DIR] [--postgres CONNECTION] [--redis CONFIG]\n" +
        "  --requests          requests per phase, split over the rounds (default 5000)\n" +
        "  --clients           concurrent clients of the closed loop; each count runs every phase (default 1,16,64)\n" +
        "  --rate              open loop instead: requests per second (each rate runs every phase); latency includes queueing\n" +
        "  --rounds            the phases run in turn this many times; a phase's rate is its median round (default 3)\n" +
        "  --warmup            unmeasured requests per phase before measuring (default 200)\n" +
        "  --entries           entries seeded into the weekly board before the phases (default 1000000)\n" +
        "  --background        around-player calls kept in flight by the 'under load' phases (default 32)\n" +
        "  --phases            only these phases (names as printed, separated by ';')\n" +
        "  --baseline-seconds  how long the fsync probe and each pgbench run last (default 5)\n" +
        "  --data-dir          database folder (default: a temporary folder, deleted afterwards)\n" +
        "  --postgres          run on PostgreSQL with this connection string (a schema of its own, dropped afterwards)\n" +
        "  --redis             keep the rank index in Redis (as several servers do) instead of in the process\n" +
        "  --cold LABEL=DIR,.. instead of the phases: the first minute of a fresh server process of each build (DIR holds its\n" +
        "                      Tillora.Server.dll; empty: the one beside this program), logins from --clients clients, --rounds rounds\n" +
        "  --cold-seconds S    how long each cold run sends logins (default 60)\n" +
        "  --core N            the logical core the cold server runs on (default 1)";

    /// <summary>
    /// The parsed command line. The defaults here are repeated in the Usage text, so change both
    /// together. Non-null Rates selects the open loop, and non-null Cold replaces the phases
    /// altogether.
    /// </summary>
    private sealed class Options
    {
        public int Requests = 5_000;
        public List<int> Clients = [1, 16, 64];
        public List<int>? Rates;
        public int Rounds = 3;
        public int Warmup = 200;
        public int Entries = 1_000_000;
        public int Background = 32;
        public HashSet<string>? Phases;
        public int BaselineSeconds = 5;
        public string? DataDir;
        public string? Postgres;
        public string? Redis;
        public List<(string Label, string? Dir)>? Cold;
        public int ColdSeconds = 60;
        public int Core = 1;
    }

    /// <summary>
    /// One kind of request to measure. Request builds an HTTP message from the client number and
    /// request index, while Direct does the work in process and returns whether it succeeded. One
    /// of the two must be set. UnderLoad makes WithBackgroundAsync keep other calls running beside
    /// the phase.
    /// </summary>
    private sealed record Phase(string Name, Func<int, int, HttpRequestMessage>? Request, bool UnderLoad = false,
        Func<int, int, Task<bool>>? Direct = null, bool Writes = false)
    {
        /// <summary>
        /// Direct wins when it is set, so Request may be null only for those phases.
        /// </summary>
        public Task<bool> SendAsync(HttpClient http, int client, int i) => Direct is not null ? Direct(client, i) : SendOkAsync(http, Request!(client, i));
    }

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a measured request failed and 0 otherwise. Failures
    /// during warm-up do not change the code, because those results are thrown away.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (Parse(args) is not { } o)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A cold start has one client count, so the largest of --clients is used. The schema
        // delegates read o.Postgres with a null-forgiving mark, which holds because ColdStart
        // calls them only when a connection string was given.
        if (o.Cold is { } builds)
            return await ColdStart.RunAsync(builds, o.ColdSeconds, o.Clients.Max(), o.Core, o.Rounds, o.Postgres,
                schema => ExecutePostgresAsync(o.Postgres!, $"CREATE SCHEMA {schema}"), schema => ExecutePostgresAsync(o.Postgres!, $"DROP SCHEMA {schema} CASCADE"));

        // Only a temporary folder made here is deleted at the end; one named with --data-dir
        // stays.
        var ownDir = o.DataDir is null;
        var dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "tillora-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string? schema = null;
        // The server's own account of its rank index loads is part of the figures.
        var options = new EmbeddedServerOptions
        {
            DataDir = dataDir,
            LogSink = e => { if (e.Message.StartsWith("Rank index", StringComparison.Ordinal)) Console.WriteLine("  server: " + e.Message); },
        };
        // Loose limits: this measures the pipeline, not the limiter's refusals.
        options.Settings["RateLimits:PlayerPermits"] = "1000000000";
        options.Settings["RateLimits:LoginPermits"] = "1000000000";
        options.Settings["Scores:SubmissionsPerMinute"] = "1000000000";
        options.Settings["RateLimits:AddressPermits"] = "1000000000";
        options.Settings["Wheel:SpinsPerDay"] = "1000000000";
        if (o.Postgres is not null)
        {
            // The name goes into the SQL unquoted, which works because it has only lower-case
            // letters, digits and an underscore and starts with a letter.
            schema = "load_" + Guid.NewGuid().ToString("N");
            await ExecutePostgresAsync(o.Postgres, $"CREATE SCHEMA {schema}");
            options.Settings["Storage:Provider"] = "postgres";
            // The search path sends unqualified table names to this run's schema. The seeder gets
            // the same string, so its rows land in the tables the server made.
            options.Settings["Storage:ConnectionString"] = $"{o.Postgres};Search Path={schema}";
        }
        if (o.Redis is not null)
        {
            options.Settings["Ranks:Redis"] = o.Redis;
            // A prefix of its own lets the cleanup find this run's keys and leave the other keys
            // in that Redis alone.
            options.Settings["Ranks:RedisPrefix"] = $"load_{Guid.NewGuid():N}:";
        }

        try
        {
            PrintMachine(o, dataDir);
            // The period key is worked out once and used for the seeding, the clients' scores and
            // the direct rank phases, so they all address the same board.
            var weekly = StatisticPeriods.At("PlayerScore", DateTimeOffset.UtcNow).Key;
            if (o.Entries > 0)
            {
                // The schema comes from the server itself; the rows go straight into the database.
                await (await EmbeddedServer.StartAsync(options)).DisposeAsync();
                var seeding = Stopwatch.StartNew();
                if (o.Postgres is null)
                    BoardSeeder.SeedSqlite(Path.Combine(dataDir, "tillora.db"), "PlayerScore", weekly, o.Entries, DateTimeOffset.UtcNow.UtcTicks);
                else
                    BoardSeeder.SeedPostgres(options.Settings["Storage:ConnectionString"]!, "PlayerScore", weekly, o.Entries, DateTimeOffset.UtcNow.UtcTicks);
                Console.WriteLine($"Seeded {o.Entries:N0} entries of PlayerScore {weekly} in {seeding.Elapsed.TotalSeconds:F1} s");
            }

            // This start comes after the seeding, so it is timed on the filled database. The
            // server is declared inside the try and is therefore stopped before the finally block
            // drops the schema, the Redis keys or the folder.
            var starting = Stopwatch.StartNew();
            await using var server = await EmbeddedServer.StartAsync(options);
            Console.WriteLine($"Server started in {starting.Elapsed.TotalSeconds:F1} s at {server.BaseAddress}");
            // There must be a ticket for each closed-loop client and each background caller. With
            // the defaults this is max(64, 32) = 64, and the main HTTP client may open 64 * 2 + 16
            // = 144 connections.
            var maxClients = Math.Max(o.Clients.Max(), o.Background);
            using var http = NewClient(server, maxClients * 2 + 16);
            using var background = NewClient(server, o.Background + 8);

            // Tickets, scorers, playerIds and entries all share one index: the client number. The
            // logins must come before PlayerIdsAsync, which looks up the players they create.
            var tickets = await LoginClientsAsync(http, maxClients, "main");
            // Score reports climb the board, so they come from players of their own: the main clients stay last.
            var scorers = await LoginClientsAsync(http, maxClients, "scorer");
            var store = server.Services.GetRequiredService<IGameStore>();
            var playerIds = await PlayerIdsAsync(store, maxClients);
            // Every main client's install has sent its (empty) farm once: its later uploads bring nothing new.
            foreach (var ticket in tickets)
                await SendOkAsync(http, Json(HttpMethod.Post, "api/v1/farm/sync", EmptyFarmBatch, ticket));
            // Every client gets a score of 1 after the seeded entries, as a replayed harvest would write it:
            // each one is last on the board (a reported counter is never a score).
            var index = server.Services.GetRequiredService<IRankIndex>();
            foreach (var id in playerIds)
            {
                var row = await store.WriteAsync([WriteScope.PeriodEntries, WriteScope.Player(id)],
                    s => s.SubmitBest("PlayerScore", weekly, id, 1, DateTimeOffset.UtcNow.UtcTicks), CancellationToken.None);
                // The score was written straight to the store, so the rank index is told of it
                // here. It gets the value and time of the returned row, not the submitted ones, so
                // that index and database agree.
                await index.ObserveAsync("PlayerScore", weekly, id, row.Value, row.ReachedAt, CancellationToken.None);
            }
            // Asked after the scores are written, so the time covers whatever the index still has
            // to load for this board and the position printed takes the new scores into account.
            var firstRank = Stopwatch.StartNew();
            var firstAround = await (await http.SendAsync(Get("api/v1/leaderboards/PlayerScore/around-player", tickets[0]))).Content.ReadFromJsonAsync<JsonElement>();
            var lastPosition = firstAround.GetProperty("leaderboard")[0].GetProperty("position").GetInt32();
            Console.WriteLine($"First around-player after start (the board's rank index ready): {firstRank.Elapsed.TotalMilliseconds:F0} ms; " +
                $"the clients rank at position {lastPosition:N0}");

            // The board's leader, as a baseline for the last player's page.
            var leader = o.Entries > 0 ? await LoginAsync(http, BoardSeeder.Leader) : tickets[0];

            // Taken before the phases, while this program sends the server no requests. The fsync
            // figure is replaced for each load by the probes of its own rounds; the pgbench
            // figures are kept.
            var baselines = await MeasureBaselinesAsync(o, dataDir);

            // With 1,000,000 entries the page starts at 999,900. A board of 100 entries or fewer
            // starts at 0.
            var deepStart = Math.Max(0, o.Entries - 100);
            // Redis that accepts connections and never answers, and a rank index of its own pointed at it:
            // its ranks go to the database once its calls fail, at what cost beside counting there directly.
            using var silentRedis = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            // The listener asked for port 0, so the system picks a free one when it starts. The
            // port is read below for the Redis address, which must therefore come after this line.
            silentRedis.Start(1024);
            // Keeps a reference to each accepted socket. Without it the sockets could be finalised
            // and closed, and the caller would see a broken connection instead of one that stays
            // silent.
            var silentAccepts = new List<System.Net.Sockets.Socket>();
            // The loop runs beside the test and is not awaited. It ends when disposing the
            // listener makes the pending accept throw.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    try
                    {
                        var socket = await silentRedis.AcceptSocketAsync();
                        lock (silentAccepts)
                            silentAccepts.Add(socket);
                    }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                    {
                        return;
                    }
                }
            });
            using var redisDown = new RedisRankIndex($"127.0.0.1:{((System.Net.IPEndPoint)silentRedis.LocalEndpoint).Port}",
                new RankSettings(), store, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger<RedisRankIndex>.Instance);
            // Each client's score row is read once here, so the two direct rank phases time the
            // ranking and not the lookup of the score.
            var entries = new ScoreRow[playerIds.Length];
            for (var c = 0; c < playerIds.Length; c++)
            {
                var id = playerIds[c];
                entries[c] = await store.ReadAsync(s => s.GetScore("PlayerScore", weekly, id), CancellationToken.None)
                    ?? new ScoreRow { PlayerId = id, Value = 1, ReachedAt = DateTimeOffset.UtcNow.UtcTicks };
            }
            // The order and the names matter. PrintTable takes the first phase as the bare
            // baseline, and PrintRatios and --phases find phases by their exact names, so a
            // renamed phase silently loses its ratio lines unless they are changed too.
            var phases = new List<Phase>
            {
                new("GET /health (bare)", (_, _) => new HttpRequestMessage(HttpMethod.Get, "health")),
                new("login", (client, i) => Json(HttpMethod.Post, "api/v1/auth/login",
                    $$$"""{"customId":"load-client-{{{client}}}-{{{i % 64}}}","createAccount":true,"info":{"virtualCurrency":true}}""", null), Writes: true),
                new("GetBalance", (client, _) => Json(HttpMethod.Post, "api/v1/functions/GetBalance", """{"argument":{"symbol":"BTC"}}""", tickets[client])),
                // A score report is checked and answered with the player's scores of the open periods (the
                // scores come from the farm journal's replay, so it writes nothing); one rising figure for
                // all clients keeps every client's counter in range.
                new("UpdateHighScore", (client, _) => Json(HttpMethod.Post, "api/v1/functions/UpdateHighScore",
                    $$$"""{"argument":{"amount":{{{Interlocked.Increment(ref _counter)}}}}}""", scorers[client])),
                // The same money write handed straight to the store: the commit path without HTTP.
                new("store money write", null, Writes: true, Direct: (client, _) => StoreMoneyWriteAsync(store, playerIds[client])),
                // A reward write: the day's spins counted, the piece drawn and the spin recorded, under the player's scope.
                new("SpinWheel", (client, _) => Json(HttpMethod.Post, "api/v1/functions/SpinWheel", """{"argument":{}}""", tickets[client]), Writes: true),
                // A farm upload with nothing new: the farm, the player and the referral read in one snapshot.
                new("farm sync, nothing new", (client, _) => Json(HttpMethod.Post, "api/v1/farm/sync", EmptyFarmBatch, tickets[client])),
                new("board top 100", (client, _) => Get("api/v1/leaderboards/PlayerScore?maxResults=100", tickets[client])),
                new("board last 100", (client, _) => Get($"api/v1/leaderboards/PlayerScore?startPosition={deepStart}&maxResults=100", tickets[client])),
                new("around-player last", (client, _) => Get("api/v1/leaderboards/PlayerScore/around-player?maxResults=10", tickets[client])),
                new("around-player leader", (_, _) => Get("api/v1/leaderboards/PlayerScore/around-player?maxResults=10", leader)),
                new("rank, database only", null, Direct: async (client, _) =>
                {
                    // The delegate must return a bool, so any count of zero or more is a success.
                    // A failure here shows as an exception, which ends the run instead of adding
                    // to the errors.
                    var entry = entries[client];
                    return await store.ReadAsync(s => s.CountAhead("PlayerScore", weekly, entry), CancellationToken.None) >= 0;
                }),
                new("rank, Redis never answering", null, Direct: async (client, _) =>
                {
                    var entry = entries[client];
                    return await redisDown.RankAsync("PlayerScore", weekly, entry.PlayerId, entry.Value, entry.ReachedAt, CancellationToken.None) >= 0;
                }),
                new("health, around busy", (_, _) => new HttpRequestMessage(HttpMethod.Get, "health"), UnderLoad: true),
                new("GetBalance, around busy", (client, _) => Json(HttpMethod.Post, "api/v1/functions/GetBalance",
                    """{"argument":{"symbol":"BTC"}}""", tickets[client]), UnderLoad: true),
            };
            // The bare phase stays whatever was asked for, because the table divides its rate by
            // the others'. A name that matches no phase is ignored.
            if (o.Phases is not null)
                phases = phases.Where(p => o.Phases.Contains(p.Name) || p.Name == "GET /health (bare)").ToList();

            // Only the SQLite store has its commits counted here. With any other store this is
            // null and the req/commit column stays blank.
            var sqlite = (store as GuardedGameStore)?.Inner as SqliteGameStore;
            var failed = false;
            // Both modes give the same tuple. Exactly one of Clients and Rate is above zero, and
            // RunOnceAsync picks the loop by testing Rate.
            var loads = o.Rates is { } rates
                ? rates.Select(r => (Label: $"open loop, {r} requests/s", Clients: 0, Rate: r))
                : o.Clients.Select(c => (Label: $"closed loop, {c} clients", Clients: c, Rate: 0));
            foreach (var (label, clients, rate) in loads)
            {
                Console.WriteLine();
                Console.WriteLine($"== {label}: {o.Requests} requests per phase in {o.Rounds} rounds, {(o.Postgres is null ? "SQLite" : "PostgreSQL")}" +
                    $"{(o.Redis is null ? "" : ", ranks in Redis")}");
                var (results, fsync) = await RunPhasesAsync(http, background, tickets, phases, o, clients, rate, sqlite, dataDir);
                failed |= results.Any(r => r.Result.Errors > 0);
                PrintTable(results);
                Console.WriteLine($"  raw fsync rate, median of the probes before each round: {fsync:F0}/s");
                // The ratios use the fsync rate probed during this load's rounds, not the one
                // taken at the start.
                PrintRatios(results, baselines with { FsyncPerSecond = fsync }, clients, o);
            }
            return failed ? 1 : 0;
        }
        finally
        {
            if (schema is not null)
                await ExecutePostgresAsync(o.Postgres!, $"DROP SCHEMA {schema} CASCADE");
            // Runs after the server has been disposed, so it cannot write new keys under the
            // prefix while they are being deleted.
            if (o.Redis is not null)
                await DeleteRedisKeysAsync(o.Redis, options.Settings["Ranks:RedisPrefix"]!);
            if (ownDir)
            {
                // A folder that cannot be deleted is left behind, so that an IOException here does
                // not hide the result of the run.
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Returns null for an unknown option or a bad value: a failed "when" test falls through to the
    /// default case. No arguments give the defaults, and a repeated option keeps its last value.
    /// </summary>
    private static Options? Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument. Each case's test refuses null, so a
            // missing value ends in the usage text. A case that takes its value also steps over it
            // with i++.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--requests" when int.TryParse(value, out var n) && n > 0: o.Requests = n; i++; break;
                case "--clients" when Counts(value) is { } list: o.Clients = list; i++; break;
                case "--rate" when Counts(value) is { } list: o.Rates = list; i++; break;
                case "--rounds" when int.TryParse(value, out var n) && n > 0: o.Rounds = n; i++; break;
                case "--warmup" when int.TryParse(value, out var n) && n >= 0: o.Warmup = n; i++; break;
                case "--entries" when int.TryParse(value, out var n) && n >= 0: o.Entries = n; i++; break;
                case "--background" when int.TryParse(value, out var n) && n > 0: o.Background = n; i++; break;
                // Split at semicolons because some phase names contain a comma, such as "health,
                // around busy".
                case "--phases" when value is not null: o.Phases = value.Split(';', StringSplitOptions.TrimEntries).ToHashSet(); i++; break;
                case "--baseline-seconds" when int.TryParse(value, out var n) && n > 0: o.BaselineSeconds = n; i++; break;
                case "--data-dir" when value is not null: o.DataDir = value; i++; break;
                case "--postgres" when value is not null: o.Postgres = value; i++; break;
                case "--redis" when value is not null: o.Redis = value; i++; break;
                case "--cold" when value is not null:
                    // "plain=,r2r=/out" gives ("plain", null) and ("r2r", "/out"). Splitting at
                    // the first "=" only keeps a folder name that contains "=" whole, but a comma
                    // always starts the next build.
                    o.Cold = value.Split(',').Select(b => b.Split('=', 2)).Select(p => (p[0], p.Length > 1 && p[1].Length > 0 ? p[1] : null)).ToList();
                    i++;
                    break;
                case "--cold-seconds" when int.TryParse(value, out var n) && n > 0: o.ColdSeconds = n; i++; break;
                case "--core" when int.TryParse(value, out var n) && n >= 0: o.Core = n; i++; break;
                default: return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads "1,16,64" as three counts, in the order given. One bad part refuses the whole list:
    /// "1,,4", "1,0" and "1, 4" all give null, since NumberStyles.None allows neither signs nor
    /// spaces.
    /// </summary>
    private static List<int>? Counts(string? text)
    {
        if (text is null)
            return null;
        var list = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                return null;
            list.Add(n);
        }
        return list;
    }

    private static void PrintMachine(Options o, string dataDir)
    {
        // Shows the second line that "free" prints. When the program cannot be started, Run
        // returns an empty text, there is no second line and the memory part is left blank.
        Console.WriteLine($"Machine: {Environment.ProcessorCount} logical cores, {Run("free", "-h").Split('\n').Skip(1).FirstOrDefault()?.Trim()}");
        Console.WriteLine($"Load average at start: {MachineLoad.Averages()}");
        Console.WriteLine($"Data folder: {dataDir}; {(o.Postgres is null ? "SQLite" : "PostgreSQL")}");
    }

    /// <summary>
    /// Pgbench maps a client count to the rates of the "-N" and "-S" runs. It is empty on SQLite
    /// and when no pgbench program is found, and the pgbench ratios are then not printed.
    /// </summary>
    private sealed record BaselineFigures(double FsyncPerSecond, Dictionary<int, (double N, double S)> Pgbench);

    private static async Task<BaselineFigures> MeasureBaselinesAsync(Options o, string dataDir)
    {
        // The probe is capped at 3 s, so the default of 5 s still gives 3 s for overwriting and 3
        // s for appending.
        var fsync = Baselines.FsyncRate(dataDir, TimeSpan.FromSeconds(Math.Min(o.BaselineSeconds, 3)));
        var appended = Baselines.FsyncRate(dataDir, TimeSpan.FromSeconds(Math.Min(o.BaselineSeconds, 3)), append: true);
        Console.WriteLine($"Raw fsync rate of the data folder's disk, one thread: 4 KiB overwritten + flushed {fsync:F0}/s, " +
            $"4 KiB appended + flushed {appended:F0}/s (the ratios below use the overwrite, the faster)");
        var pgbench = new Dictionary<int, (double, double)>();
        if (o.Postgres is not null && Baselines.FindPgbench() is { } program)
        {
            // The target arguments hold only the host, port, user and database. The password
            // travels apart from them and reaches pgbench through its environment.
            var password = new Npgsql.NpgsqlConnectionStringBuilder(o.Postgres).Password;
            // A database of this run's own: runs side by side on one server would otherwise initialise
            // each other's tables away in the middle of a measurement.
            var database = "tillora_pgbench_" + Guid.NewGuid().ToString("N");
            try
            {
                var target = await Baselines.PreparePgbenchAsync(program, o.Postgres, database);
                // An open loop has no client count of its own, so pgbench then runs once, with the
                // largest count.
                foreach (var clients in o.Rates is null ? o.Clients : [o.Clients.Max()])
                {
                    var n = await Baselines.PgbenchTpsAsync(program, target, "-N", clients, o.BaselineSeconds, password);
                    var s = await Baselines.PgbenchTpsAsync(program, target, "-S", clients, o.BaselineSeconds, password);
                    pgbench[clients] = (n, s);
                    Console.WriteLine($"pgbench ({program}, scale 10, {clients} clients, {o.BaselineSeconds} s): -N {n:F0} tps, -S {s:F0} tps");
                }
            }
            finally
            {
                // IF EXISTS covers a preparation that failed before the database was made. FORCE
                // ends connections still open to it, which would otherwise block the drop.
                await ExecutePostgresAsync(o.Postgres, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
            }
        }
        return new BaselineFigures(fsync, pgbench);
    }

    // The disk's fsync rate swings with the rest of the machine's work, so it is probed again just
    // before each round's phases; the ratio uses the median probe of the same rounds.
    private static async Task<(List<(Phase Phase, PhaseResult Result, double RequestsPerCommit)> Results, double Fsync)> RunPhasesAsync(
        HttpClient http, HttpClient background, string[] tickets, List<Phase> phases, Options o, int clients, int rate, SqliteGameStore? sqlite, string dataDir)
    {
        var probes = new List<double>();
        // All phases are warmed up before the first measured round, so the first phase is not the
        // only one to meet a cold server. The results are dropped; a warm-up of 0 sends no
        // measured-type requests.
        foreach (var phase in phases)
            await WithBackgroundAsync(phase, background, tickets, o.Background, () => RunOnceAsync(http, phase, o.Warmup, clients, rate, tickets.Length));
        var byPhase = phases.Select(_ => new List<PhaseResult>()).ToArray();
        var commits = new long[phases.Count];
        for (var round = 0; round < o.Rounds; round++)
        {
            // The remainder goes to the first rounds: 5,000 requests in 3 rounds give 1,667, 1,667
            // and 1,666.
            var count = o.Requests / o.Rounds + (round < o.Requests % o.Rounds ? 1 : 0);
            // With fewer requests than rounds, the later rounds have nothing to send. Skipping
            // them keeps zero rates out of the median. Round 0 has at least one request, so
            // Combine gets a result for each phase.
            if (count == 0)
                continue;
            probes.Add(Baselines.FsyncRate(dataDir, TimeSpan.FromSeconds(1)));
            for (var p = 0; p < phases.Count; p++)
            {
                var before = sqlite?.Commits ?? 0;
                byPhase[p].Add(await WithBackgroundAsync(phases[p], background, tickets, o.Background,
                    () => RunOnceAsync(http, phases[p], count, clients, rate, tickets.Length)));
                // The counter covers the whole store, so this is everything committed while the
                // phase ran, summed over the rounds. On other stores both readings are 0.
                commits[p] += (sqlite?.Commits ?? 0) - before;
            }
        }
        var results = phases.Select((phase, p) =>
        {
            var result = Combine(byPhase[p]);
            // 5,000 requests in 1,250 commits give 4.0, which means that writes shared commits. A
            // phase with no commits gets NaN, printed as a blank.
            return (phase, result, commits[p] > 0 ? result.Requests / (double)commits[p] : double.NaN);
        }).ToList();
        probes.Sort();
        return (results, probes.Count > 0 ? probes[probes.Count / 2] : double.NaN);
    }

    // The "around busy" phases keep this many last-rank around-player calls in flight meanwhile.
    private static async Task<PhaseResult> WithBackgroundAsync(Phase phase, HttpClient background, string[] tickets, int inFlight, Func<Task<PhaseResult>> run)
    {
        if (!phase.UnderLoad)
            return await run();
        // Each background worker sends one call after another, so the number in flight stays near
        // inFlight. The answers' status is not checked and does not count in the phase's errors.
        using var stop = new CancellationTokenSource();
        var busy = Enumerable.Range(0, inFlight).Select(i => Task.Run(async () =>
        {
            // The token is looked at only between calls and is not passed to them, so a call
            // already sent is finished and not cut off.
            while (!stop.IsCancellationRequested)
            {
                using var request = Get("api/v1/leaderboards/PlayerScore/around-player?maxResults=10", tickets[i % tickets.Length]);
                using var response = await background.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
            }
        })).ToArray();
        try
        {
            return await run();
        }
        finally
        {
            // Stops the workers even when the phase throws, and waits for them so that their last
            // calls do not run into the next phase's figures.
            await stop.CancelAsync();
            await Task.WhenAll(busy);
        }
    }

    /// <summary>
    /// A rate of 0 means the closed loop. The open loop has no fixed clients, so it gets the number
    /// of tickets and spreads its requests over all those players.
    /// </summary>
    private static Task<PhaseResult> RunOnceAsync(HttpClient http, Phase phase, int requests, int clients, int rate, int tickets) =>
        rate > 0 ? RunOpenLoopAsync(http, phase, requests, rate, tickets) : RunClosedLoopAsync(http, phase, requests, clients);

    /// <summary>
    /// Each client sends its next request only after the last one is answered, so a slow server
    /// also slows the sending. Failed requests count in the rate and the latencies as well as in
    /// the errors.
    /// </summary>
    private static async Task<PhaseResult> RunClosedLoopAsync(HttpClient http, Phase phase, int requests, int clients)
    {
        var latencies = new double[requests];
        // Starts at -1 so that the first increment gives index 0. The clients share this counter,
        // so a fast client takes more requests and each index goes to exactly one of them, which
        // lets latencies be written without a lock.
        var next = -1;
        var errors = 0;
        var total = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                var start = Stopwatch.GetTimestamp();
                if (!await phase.SendAsync(http, client, i))
                    Interlocked.Increment(ref errors);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        })).ToArray();
        await Task.WhenAll(workers);
        total.Stop();
        return new PhaseResult(phase.Name, requests, errors, requests / total.Elapsed.TotalSeconds, latencies);
    }

    // Requests leave on a fixed schedule whatever the answers; a request's latency runs from the
    // moment it was due, so waiting behind a slow server counts.
    private static async Task<PhaseResult> RunOpenLoopAsync(HttpClient http, Phase phase, int requests, int rate, int clients)
    {
        var latencies = new double[requests];
        var errors = 0;
        var inFlight = new List<Task>(requests);
        var origin = Stopwatch.GetTimestamp();
        // Kept as a fraction so that rounding does not add up. Each due time is worked out from
        // the origin: at 300 requests/s, request 300 is due after one second, not slightly before
        // it.
        var ticksPerRequest = Stopwatch.Frequency / (double)rate;
        for (var i = 0; i < requests; i++)
        {
            var due = origin + (long)(i * ticksPerRequest);
            var wait = due - Stopwatch.GetTimestamp();
            // Waits of a millisecond or less are skipped as too short for Task.Delay. When the
            // loop has fallen behind, the wait is negative and requests leave at once until it has
            // caught up.
            if (wait > Stopwatch.Frequency / 1000)
                await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            // The tasks need a copy, because the lambdas would otherwise share the one loop
            // variable and read it after it has moved on.
            var index = i;
            inFlight.Add(Task.Run(async () =>
            {
                if (!await phase.SendAsync(http, index % clients, index))
                    Interlocked.Increment(ref errors);
                latencies[index] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
            }));
        }
        await Task.WhenAll(inFlight);
        // Measured up to the last answer, so the printed rate falls below the requested one when
        // the server cannot keep up.
        var elapsed = Stopwatch.GetElapsedTime(origin);
        return new PhaseResult(phase.Name, requests, errors, requests / elapsed.TotalSeconds, latencies);
    }

    /// <summary>
    /// Prints one row per phase and expects the bare phase first. The bare/phase column shows how
    /// many times dearer a phase is: 20,000/s bare against 5,000/s gives 4.00.
    /// </summary>
    private static void PrintTable(List<(Phase Phase, PhaseResult Result, double RequestsPerCommit)> results)
    {
        var bare = results[0].Result.PerSecond;
        Console.WriteLine($"| {"phase",-24} | {"requests",8} | {"errors",6} | {"req/s",9} | {"p50 ms",8} | {"p99 ms",8} | {"bare/phase",10} | {"req/commit",10} |");
        Console.WriteLine($"|{new string('-', 26)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 11)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 12)}|{new string('-', 12)}|");
        foreach (var (_, r, perCommit) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name,-24} | {r.Requests,8} | {r.Errors,6} | {r.PerSecond,9:F0} | {r.P50Ms,8:F3} | {r.P99Ms,8:F3} | {bare / r.PerSecond,10:F2} | {(double.IsNaN(perCommit) ? "" : perCommit.ToString("F1", CultureInfo.InvariantCulture)),10} |"));
        }
    }

    /// <summary>
    /// Prints each comparison whose phases were run and says nothing about the others, so a run
    /// limited by --phases prints fewer lines.
    /// </summary>
    private static void PrintRatios(List<(Phase Phase, PhaseResult Result, double RequestsPerCommit)> results, BaselineFigures baselines, int clients, Options o)
    {
        // For a name that was not run, FirstOrDefault gives an empty tuple whose Result is null,
        // and the rate is then null.
        double? Rate(string name) => results.FirstOrDefault(r => r.Phase.Name == name).Result?.PerSecond;
        void Ratio(string what, double? figure, double baseline, string baselineName, string goal)
        {
            // A missing figure, a zero baseline or NaN prints nothing, which also avoids dividing
            // by zero. Callers pass 0 for a baseline phase that was not run.
            if (figure is { } f && baseline > 0 && !double.IsNaN(baseline))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: {f:F0}/s = {f / baseline:F2} x {baselineName} ({baseline:F0}/s){goal}"));
        }
        if (o.Rates is not null)
            return; // an open loop sends at its rate; its figures are the latencies
        if (o.Postgres is null)
        {
            Ratio("UpdateHighScore", Rate("UpdateHighScore"), baselines.FsyncPerSecond, "raw fsync", "; goal at 16 clients: 2.00");
            Ratio("store money writes", Rate("store money write"), baselines.FsyncPerSecond, "raw fsync", "");
            Ratio("login commits", Rate("login"), baselines.FsyncPerSecond, "raw fsync", "");
        }
        else if (baselines.Pgbench.TryGetValue(clients, out var pg) || baselines.Pgbench.TryGetValue(o.Clients.Max(), out pg))
        {
            // The pgbench figures are those for the same client count where they exist, else those
            // for the largest count. Writes are compared with "-N" and reads with "-S".
            Ratio("UpdateHighScore", Rate("UpdateHighScore"), pg.N, "pgbench -N", "; goal 0.70");
            Ratio("store money writes", Rate("store money write"), pg.N, "pgbench -N", "");
            Ratio("GetBalance", Rate("GetBalance"), pg.S, "pgbench -S", "");
        }
        Ratio("GetBalance", Rate("GetBalance"), Rate("GET /health (bare)") ?? 0, "bare /health of the same server", o.Postgres is null ? "" : "; goal 0.50");
        // The rates are divided the other way round to give a cost: 2,000/s for the leader and
        // 1,600/s for the last player is 1.25. The patterns require both rates to be present and
        // above zero.
        if (Rate("around-player last") is > 0 and var last && Rate("around-player leader") is > 0 and var top)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  around-player last costs {top / last:F2} x the leader's; goal 1.50 or less"));
        if (Rate("rank, database only") is > 0 and var direct && Rate("rank, Redis never answering") is > 0 and var down)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a rank with Redis never answering costs {direct / down:F2} x counting it in the database; goal 2.00 or less"));
        Ratio("/health while around-player calls run", Rate("health, around busy"), Rate("GET /health (bare)") ?? 0, "/health alone", "; goal 0.50");
        Ratio("GetBalance while around-player calls run", Rate("GetBalance, around busy"), Rate("GetBalance") ?? 0, "GetBalance alone", "; goal 0.50");
    }

    /// <summary>
    /// Finds the ids of the players that the "main" logins created, with ids[c] belonging to the
    /// same player as tickets[c]. A custom id that is not in the store ends the run here.
    /// </summary>
    private static async Task<long[]> PlayerIdsAsync(IGameStore store, int clients)
    {
        var ids = new long[clients];
        for (var c = 0; c < clients; c++)
            ids[c] = await store.ReadAsync(s => s.FindPlayerByCustomId($"load-client-{c}-main")!.Id, CancellationToken.None);
        return ids;
    }

    // What a reward credit does inside its transaction: the window's count, then the credit with its ledger row.
    private static async Task<bool> StoreMoneyWriteAsync(IGameStore store, long playerId)
    {
        var now = DateTimeOffset.UtcNow.UtcTicks;
        var after = await store.WriteAsync(WriteScope.Player(playerId), async (s, ct) =>
        {
            // The count is not used; it is made so that the write costs what a real credit costs.
            // It looks back one second from now.
            await s.CountLedgerSinceAsync(playerId, "reward:load", now - TimeSpan.TicksPerSecond, ct);
            return await s.TryChangeBalanceAsync(playerId, "PT", 1, "reward:load", null, now, ct);
        }, CancellationToken.None);
        // A null balance means the change was not made, which the phase counts as an error.
        return after is not null;
    }

    /// <summary>
    /// The connection limit must be at least the number of requests meant to run at once, or they
    /// would wait inside this program and the wait would count as server time. The five-minute
    /// timeout replaces the default of 100 seconds, so slow answers are still measured.
    /// </summary>
    private static HttpClient NewClient(EmbeddedServer server, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };

    /// <summary>
    /// Logs in one client after another and keeps the ticket at the client's index. The role is the
    /// last part of the custom id, which keeps "main" and "scorer" players apart.
    /// </summary>
    private static async Task<string[]> LoginClientsAsync(HttpClient http, int clients, string role)
    {
        var tickets = new string[clients];
        for (var c = 0; c < clients; c++)
            tickets[c] = await LoginAsync(http, $"load-client-{c}-{role}");
        return tickets;
    }

    /// <summary>
    /// Returns the session ticket, sent later as the bearer token. Any failure status throws,
    /// because the phases cannot run without their tickets.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        var response = await http.PostAsJsonAsync("api/v1/auth/login", new { customId, createAccount = true });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionTicket").GetString()!;
    }

    private const string EmptyFarmBatch = """{"fromSeq":1,"entries":[]}""";

    /// <summary>
    /// Builds a new message for each call, as an HttpRequestMessage cannot be sent twice. A null
    /// ticket leaves out the Authorization header, as the login phase needs.
    /// </summary>
    private static HttpRequestMessage Json(HttpMethod method, string path, string body, string? ticket)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    private static HttpRequestMessage Get(string path, string ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    // A function answer is a success only when its result says so.
    private static async Task<bool> SendOkAsync(HttpClient http, HttpRequestMessage request)
    {
        // Takes over the request and disposes it, so callers must not use it again.
        using (request)
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode)
                return false;
            // Other paths succeed on their status alone. OriginalString can be read for relative
            // and absolute addresses alike.
            if (request.RequestUri?.OriginalString.Contains("functions/", StringComparison.Ordinal) != true)
                return true;
            // A function call answered with status 200 but a false "success" counts as an error.
            // An answer without these fields throws and ends the run.
            return JsonDocument.Parse(body).RootElement.GetProperty("result").GetProperty("success").GetBoolean();
        }
    }

    /// <summary>
    /// Asks each server of the connection for the keys under the prefix and deletes them one by
    /// one. The prefix must not be empty, or the pattern would match every key.
    /// </summary>
    private static async Task DeleteRedisKeysAsync(string configuration, string prefix)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(configuration);
        foreach (var endpoint in redis.GetEndPoints())
        {
            await foreach (var key in redis.GetServer(endpoint).KeysAsync(pattern: prefix + "*"))
                await redis.GetDatabase().KeyDeleteAsync(key);
        }
    }

    /// <summary>
    /// Runs one statement on a connection of its own and opens no transaction, which PostgreSQL
    /// requires for DROP DATABASE. The SQL is sent as it stands, so names must already be valid or
    /// quoted.
    /// </summary>
    private static async Task ExecutePostgresAsync(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns what the program writes to standard output, or an empty text when it cannot be
    /// started. The exit code is not checked.
    /// </summary>
    private static string Run(string program, string args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true })!;
            // Read before waiting for the exit: a program that fills the pipe would otherwise
            // block on writing while this one waits for it to end.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// Merges the rounds of one phase and needs at least one. The rate is the median round's, so
    /// 900, 1,000 and 1,400 give 1,000 and one disturbed round does not shift it; two rounds give
    /// the higher. The latencies are pooled, so the percentiles are taken over all requests.
    /// </summary>
    private static PhaseResult Combine(List<PhaseResult> rounds)
    {
        var rates = rounds.Select(r => r.PerSecond).Order().ToArray();
        var latencies = rounds.SelectMany(r => r.Latencies).ToArray();
        return new PhaseResult(rounds[0].Name, rounds.Sum(r => r.Requests), rounds.Sum(r => r.Errors), rates[rates.Length / 2], latencies);
    }

    /// <summary>
    /// Nearest-rank percentile of an array that must already be sorted. For 5,000 values, 0.99
    /// gives rank 4,950 and so index 4,949. The clamp keeps the index in range, and no values give
    /// 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// The outcome of a phase, for one round or for all of them after Combine. Latencies are in
    /// milliseconds, in the order of the request index within a round.
    /// </summary>
    private sealed record PhaseResult(string Name, int Requests, int Errors, double PerSecond, double[] Latencies)
    {
        /// <summary>
        /// Sorted on first use and then kept, so warm-up and single-round results are not sorted at
        /// all. Latencies must not change after a percentile has been read.
        /// </summary>
        private double[] Sorted => field ??= Latencies.Order().ToArray();
        public double P50Ms => Percentile(Sorted, 0.50);
        public double P99Ms => Percentile(Sorted, 0.99);
    }
}
