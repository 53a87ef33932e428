/*
 * Starts the embedded server and checks what its host relies on: a loopback address, a clock
 * readable over HTTP, a database in the data folder and accounts that outlast a restart. The tests
 * go through the harness, except the last, which calls the server's own start to see it refuse
 * empty options.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tillora.Server.Hosting;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Hosting;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_server_listens_on_loopback_and_answers_health_and_the_trusted_time()
    {
        // The milliseconds are there to show that the time is sent with six decimals, 123 ms as
        // .123000, and parses back to the same instant.
        await using var server = await ServerHarness.StartAsync(start: new DateTimeOffset(2026, 12, 23, 9, 5, 7, 123, TimeSpan.Zero));
        Assert.Equal("127.0.0.1", server.Http.BaseAddress!.Host);
        Assert.NotEqual(0, server.Http.BaseAddress.Port);

        var health = await server.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);

        var time = await server.Http.GetFromJsonAsync<JsonElement>("api/v1/time");
        var text = time.GetProperty("datetime").GetString()!;
        Assert.Equal("2026-12-23T09:05:07.123000+00:00", text);
        Assert.Equal(server.Clock.Now, DateTimeOffset.Parse(text, CultureInfo.InvariantCulture));
        Assert.True(ServerHarness.UsesPostgres || File.Exists(Path.Combine(server.DataDir, "tillora.db")));
    }

    [SkippableFact]
    public async Task The_database_uses_wal_and_records_its_schema_version()
    {
        // Skipping ends the test here, so it has to come before the SQLite file is opened.
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        await using var server = await ServerHarness.StartAsync();
        // Without pooling the file is closed along with the connection, so no handle is left on
        // the data folder.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "tillora.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        // WAL mode is stored in the database file, so this separate connection sees what the
        // server set.
        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
        command.CommandText = "PRAGMA user_version;";
        Assert.Equal((long)Tillora.Server.Storage.Sqlite.SqliteSchema.CurrentVersion, (long)(await command.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task Accounts_and_balances_survive_a_restart()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync("persistent-device");
        await server.CreditAsync(player.PlayerId, "PT", "42");
        await server.RestartAsync();
        var again = await server.LoginAsync("persistent-device");
        // The same device name has to lead back to the same account, not to a new one. The amount
        // credited as PT is read back as BTC.
        Assert.Equal(player.PlayerId, again.PlayerId);
        Assert.Equal(42m, await again.BalanceAsync("BTC"));
        // Uses the player object from before the restart without a new login, so the earlier
        // session has to survive too.
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
    }

    [Fact]
    public async Task Starting_without_a_data_folder_is_refused()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions()));
    }
}
