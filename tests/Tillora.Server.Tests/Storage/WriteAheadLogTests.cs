/*
 * Runs one scenario over four states of a SQLite write-ahead log that alone holds 300 test
 * players. A helper builds the crashed folder, and the test maps the log's frames while it is
 * still intact, then alters bytes at positions in it. Before a server touches the folder, the test
 * records both files and counts what SQLite's own replay would keep, as yardsticks for the later
 * steps. Then the run splits: either a start that must succeed, or a refusal, a salvage into a
 * second folder and a start on the result.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tillora.Server.Admin;
using Tillora.Server.Hosting;
using Tillora.Server.Storage.Sqlite;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

/// <summary>
/// A crash leaves committed players in the write-ahead log only. A log damaged in the middle would
/// lose, in SQLite's replay, every commit after the damage; the server refuses it, keeps a copy, and
/// the admin command salvages the intact commits. A torn tail (the last, unacknowledged write) is
/// SQLite's own business and starts normally.
/// </summary>
public sealed class WriteAheadLogTests
{
    /// <summary>
    /// The salvage target takes this name too, because the last step starts a server on the copy's
    /// folder alone and that server has to find the file.
    /// </summary>
    private const string DbFile = "tillora.db";
    private const int Players = 300;

    [SkippableTheory]
    [InlineData("byte flipped in the middle", true)]
    [InlineData("header damaged", true)]
    [InlineData("last frame torn", false)]
    [InlineData("intact", false)]
    public async Task A_log_damaged_before_its_last_commit_stops_the_start_and_its_commits_are_salvaged(string fault, bool refused)
    {
        Skip.If(ServerHarness.UsesPostgres, "A property of the SQLite file: this run uses PostgreSQL.");
        var dir = await CrashedWithPlayersInTheLogAsync();
        var copyDir = DatabaseFiles.NewFolder();
        var path = Path.Combine(dir, DbFile);
        var wal = path + "-wal";
        try
        {
            // This read must come before the damage: its offsets and page size locate the bytes to
            // alter, and its commit count shows that no checkpoint emptied the log.
            var log = WriteAheadLog.Read(wal);
            Assert.Null(log.Damage);
            Assert.True(log.Frames.Count(f => f.Commit) >= Players, $"{log.Frames.Count} frames");
            // The stream closes with this block, so the altered bytes are written and no handle is
            // held when the snapshot reads the log.
            await using (var file = new FileStream(wal, FileMode.Open, FileAccess.ReadWrite))
            {
                switch (fault)
                {
                    case "byte flipped in the middle":
                        // The 24 bytes are the frame header in SQLite's log format, so with
                        // 4096-byte pages the flip lands 2048 bytes into the page image. That
                        // frame's checksum fails while later commits still follow it.
                        var middle = log.Frames[log.Frames.Count / 2];
                        file.Position = middle.Offset + 24 + log.PageSize / 2;
                        var b = file.ReadByte();
                        file.Position--;
                        file.WriteByte((byte)(b ^ 0x10));
                        break;
                    case "header damaged":
                        // Byte 17 lies in the salt, which the header checksum covers, so one
                        // flipped bit invalidates the header although the frames are untouched.
                        file.Position = 17;
                        var s = file.ReadByte();
                        file.Position--;
                        file.WriteByte((byte)(s ^ 0x01));
                        break;
                    case "last frame torn":
                        // Half a page less leaves the last frame incomplete and the earlier ones
                        // whole, so only the final commit is lost.
                        file.SetLength(file.Length - log.PageSize / 2);
                        break;
                }
            }
            var (dbBefore, walBefore) = (await File.ReadAllBytesAsync(path), await File.ReadAllBytesAsync(wal));
            var replayed = PlayersSqliteWouldKeep(dir);

            if (!refused)
            {
                await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = dir });
                Assert.False(File.Exists(SqliteGameStore.KeptLogOf(path)));
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                // Player 0 was committed first, so a torn tail cannot have removed it.
                var login = await http.PostAsJsonAsync("api/v1/auth/login", new { customId = "wal-device-0", createAccount = false });
                Assert.True(login.IsSuccessStatusCode, await login.Content.ReadAsStringAsync());
                return;
            }

            var error = await Assert.ThrowsAsync<StorageUnavailableException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = dir }));
            Assert.Contains(wal, error.Message);
            Assert.Contains(fault == "header damaged" ? "header fails its checksum" : "fails its checksum and", error.Message);
            Assert.Equal(dbBefore, await File.ReadAllBytesAsync(path));
            Assert.Equal(walBefore, await File.ReadAllBytesAsync(wal));
            Assert.Equal(walBefore, await File.ReadAllBytesAsync(SqliteGameStore.KeptLogOf(path)));

            // The log itself gone (another tool opened the file), the kept copy still salvages.
            File.Delete(wal);
            var copy = Path.Combine(copyDir, DbFile);
            var output = new StringWriter();
            var code = await AdminCommand.RunAsync(["recover", copy, "--Storage:DataDir", dir], output);
            Assert.True(code == 0, output.ToString());
            Assert.Contains("intact frames", output.ToString());
            var salvaged = CountPlayers(copy);
            // With a damaged header SQLite ignores the whole log and keeps 0 players; with the
            // flipped byte it stops near the middle. The salvage must beat that and may lose at
            // most 45, so 255 of 300 is the floor.
            Assert.True(salvaged > replayed, $"salvaged {salvaged}, SQLite's replay keeps {replayed}");
            Assert.True(salvaged >= Players - 45, $"salvaged {salvaged} of {Players}");

            await using var recovered = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = copyDir });
            using var client = new HttpClient { BaseAddress = recovered.BaseAddress };
            // Player 299 comes after the damage, where SQLite's replay would have dropped it.
            var last = await client.PostAsJsonAsync("api/v1/auth/login", new { customId = $"wal-device-{Players - 1}", createAccount = false });
            Assert.True(last.IsSuccessStatusCode, await last.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(copyDir, recursive: true);
        }
    }

    // A server's database, then 300 players each committed on its own with no checkpoint, and the
    // files copied while the connection is still open: what a kill leaves behind.
    private static async Task<string> CrashedWithPlayersInTheLogAsync()
    {
        var seed = DatabaseFiles.NewFolder();
        var crashed = DatabaseFiles.NewFolder();
        try
        {
            // Started and disposed at once, only so that the server creates its tables for the
            // inserts below.
            await using (await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = seed }))
            {
            }
            var path = Path.Combine(seed, DbFile);
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            // Without autocheckpoints the commits stay in the log instead of moving to the main
            // file once it grows.
            Run(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0;");
            for (var i = 0; i < Players; i++)
                Run(connection, $"INSERT INTO players (public_id, custom_id, created_at, sr_day) VALUES ('WAL{i:D13}', 'wal-device-{i}', {ServerHarness.DefaultStart.UtcTicks}, '2026-12-23')");
            // Closing the last connection would checkpoint and remove the log, so the copy comes
            // first. The -shm file is left out because SQLite rebuilds that index from the log.
            foreach (var file in Directory.GetFiles(seed))
                if (!file.EndsWith("-shm", StringComparison.Ordinal))
                    File.Copy(file, Path.Combine(crashed, Path.GetFileName(file)));
            return crashed;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(seed, recursive: true);
        }
    }

    /// <summary>
    /// Counts on a throwaway copy, because opening the database replays the log and closing it can
    /// checkpoint and delete it, which would spoil the files under test.
    /// </summary>
    private static int PlayersSqliteWouldKeep(string dir)
    {
        var look = DatabaseFiles.NewFolder();
        try
        {
            foreach (var file in Directory.GetFiles(dir))
                File.Copy(file, Path.Combine(look, Path.GetFileName(file)));
            return CountPlayers(Path.Combine(look, DbFile));
        }
        finally
        {
            Directory.Delete(look, recursive: true);
        }
    }

    private static int CountPlayers(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players WHERE custom_id LIKE 'wal-device-%'";
        return Convert.ToInt32(count.ExecuteScalar());
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
