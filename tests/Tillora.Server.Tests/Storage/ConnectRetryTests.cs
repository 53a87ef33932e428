/*
 * Starts an embedded server whose connection string names a local port where nothing listens, so
 * its first attempts to reach PostgreSQL are refused. In one case ForwardAsync then opens that
 * port and relays it to the real database, and the server must start and accept a login. In the
 * other the port stays closed and the start must fail with StorageUnavailableException. The
 * captured log links the parts: the relay waits for the first refusal in it, and the failing case
 * counts the refusals.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tillora.Server.Hosting;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>A database that refuses connections is tried again with back-off, and at last reported.</summary>
public sealed class ConnectRetryTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_whose_database_refuses_connections_retries_with_backoff_and_starts_once_it_accepts_or_says_why(bool databaseComesUp)
    {
        Skip.If(ServerHarness.PostgresConnection is null, ServerHarness.NeedsPostgres);
        var real = new NpgsqlConnectionStringBuilder(ServerHarness.PostgresConnection);
        var port = ServerHarness.FreePort();
        var schema = "t_" + Guid.NewGuid().ToString("N");
        // Uses the real address, because the port given to the server leads nowhere yet. The
        // schema must exist before the server connects with it as its search path.
        await using (var admin = new NpgsqlConnection(ServerHarness.PostgresConnection))
        {
            await admin.OpenAsync();
            await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync();
        }
        // The server adds entries while the relay task searches them, so the collection has to
        // allow both at once.
        var logs = new ConcurrentQueue<ServerLogEntry>();
        var options = new EmbeddedServerOptions { DataDir = DatabaseFiles.NewFolder(), LogSink = logs.Enqueue };
        options.Settings["Storage:Provider"] = "postgres";
        options.Settings["Storage:ConnectionString"] = new NpgsqlConnectionStringBuilder(real.ConnectionString)
        {
            Host = "127.0.0.1", Port = port, SearchPath = schema, Pooling = true,
        }.ConnectionString;
        options.Settings["Storage:ConnectAttempts"] = "8";
        options.Settings["Storage:ConnectBackoffMs"] = "40";
        options.Settings["Storage:MaxConnectBackoffMs"] = "400";
        using var stop = new CancellationTokenSource();
        Task? proxy = null;
        try
        {
            if (databaseComesUp)
            {
                // The database comes up only once the server has been refused, however slowly it starts.
                proxy = Task.Run(async () =>
                {
                    // Polls every 20 ms. The token ends the loop if the start fails before any
                    // refusal is logged, so the cleanup does not wait forever.
                    while (!logs.Any(l => l.Message.Contains("refused a connection")))
                        await Task.Delay(20, stop.Token);
                    await ForwardAsync(port, real.Host!, real.Port, stop.Token);
                });
            }

            if (!databaseComesUp)
            {
                var refused = await Assert.ThrowsAsync<StorageUnavailableException>(() => EmbeddedServer.StartAsync(options));
                Assert.Contains("PostgreSQL", refused.Message);
                // Of 8 attempts, the first seven failures are logged and followed by another try;
                // the eighth is thrown instead, which leaves 7 lines.
                Assert.Equal(7, logs.Count(l => l.Message.Contains("refused a connection")));
                return;
            }
            await using var server = await EmbeddedServer.StartAsync(options);
            // Proves that the start went through a refusal and did not find the port open at once.
            Assert.Contains(logs, l => l.Message.Contains("refused a connection"));
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // Creating an account needs the database, so this shows that the relayed connection
            // does real work.
            var login = await http.PostAsync("api/v1/auth/login", new StringContent("""{"customId":"device-retry","createAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        finally
        {
            await stop.CancelAsync();
            // The cancelled relay ends with an exception; the empty continuation absorbs it, so
            // the rest of the cleanup still runs.
            if (proxy is not null)
                await proxy.ContinueWith(_ => { });
            // The server is already disposed here, but its pooled connections can outlive it, so
            // they are closed before the schema is dropped.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(ServerHarness.PostgresConnection);
            await admin.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
            Directory.Delete(options.DataDir, recursive: true);
        }
    }

    // Listens on the port from now on and forwards every connection to the real database.
    private static async Task ForwardAsync(int port, string host, int target, CancellationToken ct)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(ct);
                // Each connection gets its own task, so the loop can accept the next one while
                // this one is still open.
                _ = Task.Run(async () =>
                {
                    using (client)
                    using (var upstream = new TcpClient())
                    {
                        await upstream.ConnectAsync(host, target, ct);
                        var a = client.GetStream().CopyToAsync(upstream.GetStream(), ct);
                        var b = upstream.GetStream().CopyToAsync(client.GetStream(), ct);
                        // When either direction ends, both sockets are disposed, which also ends
                        // the other copy.
                        await Task.WhenAny(a, b);
                    }
                }, ct);
            }
        }
        finally
        {
            // Cancellation leaves the loop through an exception from the accept, so the port is
            // released here.
            listener.Stop();
        }
    }
}
