using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tillora.Server.Leaderboards;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Leaderboards;

/// <summary>
/// Redis that cannot be reached or never answers costs the ranks nothing but a short time-out: the
/// server starts without it, ranks come from the database at once, and when Redis comes back the
/// index is checked against the database and serves again with every score written meanwhile.
/// </summary>
public sealed class RedisFaultTests
{
    [SkippableTheory]
    [InlineData("refusing connections")]
    [InlineData("never answering")]
    public async Task Ranks_stay_quick_and_right_while_redis_fails_and_the_index_catches_up_when_it_returns(string fault)
    {
        Skip.If(ServerHarness.RedisConfiguration is null, ServerHarness.NeedsRedis);
        await using var redis = new RedisStandIn(ServerHarness.RedisConfiguration!, answering: false, listening: fault == "never answering");
        var started = Stopwatch.StartNew();
        await using var server = await ServerHarness.StartAsync(new() { ["Ranks:Redis"] = redis.Address, ["Ranks:RedisBreakMs"] = "1000" });
        var startup = started.Elapsed;

        // 50 players at once, each posting a score and reading the board around itself. Before, each
        // call waited out the Redis client's time-outs and most had no answer within a minute.
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => server.LoginAsync()));
        // Player i has harvested 1 + i times (a farm journal is the only way to a score).
        for (var i = 0; i < players.Length; i++)
        {
            var farm = players[i].Farm(server);
            for (var h = 0; h <= i; h++)
            {
                server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
                farm.Do(FarmPlay.Harvest(0));
            }
        }
        started.Restart();
        await Task.WhenAll(players.Select(async p => Assert.True((await p.SyncAsync(p.Farm(server))).Accepted)));
        var around = await Task.WhenAll(players.Select(p => p.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player")));
        var calls = started.Elapsed;
        Assert.True(startup < TimeSpan.FromSeconds(5) && calls < TimeSpan.FromSeconds(8), $"start {startup}, 100 calls {calls}");
        for (var i = 0; i < players.Length; i++)
            Assert.Equal(49 - i, Position(around[i]));
        var index = server.Service<IRankIndex>();
        Assert.False(((RedisRankIndex)index).Serving);

        // Redis comes back: the next rank call starts the check, the board is rebuilt with the scores
        // written while it was away, and the index serves again.
        redis.Answer();
        for (var i = 0; i < 400 && !((RedisRankIndex)index).Serving; i++)
        {
            await players[0].GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player");
            await Task.Delay(50);
        }
        Assert.True(((RedisRankIndex)index).Serving, "The index serves again once Redis answers");
        var late = await server.LoginAsync();
        await late.EarnAsync(server, harvests: LateHarvests);
        Assert.Equal(25, Position(await late.GetJsonAsync("api/v1/leaderboards/PlayerScore/around-player")));
        var board = server.Service<Tillora.Server.Settings.ServerSettings>().Ranks.RedisPrefix + "rank:PlayerScore:"
            + StatisticPeriods.At("PlayerScore", server.Clock.GetUtcNow()).Key;
        Assert.Equal(51, await redis.BoardSizeAsync(board));
        Assert.DoesNotContain(server.Logs, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    // Ties the 26th player's score, reached later: 25 players rank ahead.
    private const int LateHarvests = 26;

    private static int Position(JsonElement board) => board.GetProperty("leaderboard")[0].GetProperty("position").GetInt32();

    /// <summary>
    /// A port standing in for Redis: refusing connections, or accepting them and never answering; once
    /// told to answer, it forwards every new connection to the real Redis (and drops the silent ones).
    /// </summary>
    private sealed class RedisStandIn : IAsyncDisposable
    {
        private TcpListener _listener = new(IPAddress.Loopback, 0);
        private bool _listening;
        private readonly string _real;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _silent = [];
        private volatile bool _answering;
        private readonly int _port;

        public RedisStandIn(string real, bool answering, bool listening)
        {
            _real = real;
            _answering = answering;
            _listener.Start();
            _port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _listening = listening;
            if (listening)
                _ = AcceptAsync();
            else
                _listener.Stop();
        }

        public string Address => $"127.0.0.1:{_port}";

        public void Answer()
        {
            _answering = true;
            lock (_silent)
            {
                foreach (var client in _silent)
                    client.Dispose();
                _silent.Clear();
            }
            if (!_listening)
            {
                // The same port, now taking connections.
                _listener = new TcpListener(IPAddress.Loopback, _port);
                _listener.Start();
                _listening = true;
                _ = AcceptAsync();
            }
        }

        /// <summary>Entries of one board in the real Redis.</summary>
        public async Task<long> BoardSizeAsync(string key)
        {
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_real);
            return await redis.GetDatabase().SortedSetLengthAsync(key);
        }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                if (!_answering)
                {
                    lock (_silent)
                        _silent.Add(client);
                    continue;
                }
                _ = ForwardAsync(client);
            }
        }

        private async Task ForwardAsync(TcpClient client)
        {
            using (client)
            using (var upstream = new TcpClient())
            {
                var parts = _real.Split(':');
                await upstream.ConnectAsync(parts[0], int.Parse(parts[1]));
                var a = client.GetStream().CopyToAsync(upstream.GetStream(), _stop.Token);
                var b = upstream.GetStream().CopyToAsync(client.GetStream(), _stop.Token);
                try
                {
                    await Task.WhenAny(a, b);
                }
                catch (Exception)
                {
                }
            }
        }

        public ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_silent)
                foreach (var client in _silent)
                    client.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
