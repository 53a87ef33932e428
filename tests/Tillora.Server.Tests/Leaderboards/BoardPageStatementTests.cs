using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Tillora.Server.Storage;
using Tillora.Server.Storage.Sqlite;

namespace Tillora.Server.Tests.Leaderboards;

/// <summary>
/// The board's pages on SQLite's kept statements: each page size is planned once per connection,
/// however often its pages are read with other starts, and the pages hold the board's rows in order.
/// </summary>
public sealed class BoardPageStatementTests
{
    private const string Statistic = "PlayerScore";
    private const string Period = "2027-01-04";

    private static async Task<SqliteConnection> BoardAsync(int entries)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        connection.Handle!.enable_sqlite3_next_stmt(true);
        await SchemaUpgrade.ApplyAsync(0, SqliteSchema.Migrations, sql => connection.ExecuteAsync(sql), NullLogger.Instance);
        for (var i = 1; i <= entries; i++)
        {
            connection.Execute("INSERT INTO players (id, public_id, custom_id, created_at, sr_day) VALUES (@i, 'P' || @i, 'c' || @i, 0, '2027-01-04')", new { i });
            // Runs of equal values, so pages start inside a run as well as at its first entry.
            connection.Execute("INSERT INTO scores (statistic, period_key, player_id, value, reached_at) VALUES (@Statistic, @Period, @i, @value, @at)",
                new { Statistic, Period, i, value = 1000 - i / 3, at = i % 5 });
        }
        return connection;
    }

    private static List<long> Ordered(SqliteConnection connection) => connection.Query<long>(
        "SELECT player_id FROM scores ORDER BY value DESC, reached_at, player_id").AsList();

    [Fact]
    public async Task Pages_of_every_start_are_read_in_rank_order_without_planning_their_statements_again()
    {
        using var connection = await BoardAsync(40);
        using var kept = SqlStatements.Kept(connection);
        var session = new SqlStoreSession(kept);
        var order = Ordered(connection);

        foreach (var size in new[] { 10, 3 })
        {
            Assert.Equal(order.Take(size), session.GetRange(Statistic, Period, 0, size).Select(r => r.PlayerId));
            Assert.Equal(order.Take(size), (await session.GetRangeAsync(Statistic, Period, 0, size, default)).Select(r => r.PlayerId));
            for (var start = 1; start < order.Count; start += 4)
            {
                var first = (await session.GetScoreAsync(Statistic, Period, order[start], default))!;
                var expected = order.Skip(start).Take(size);
                Assert.Equal(expected, session.GetRangeFrom(Statistic, Period, first.Value, first.ReachedAt, first.PlayerId, size).Select(r => r.PlayerId));
                Assert.Equal(expected, (await session.GetRangeFromAsync(Statistic, Period, first.Value, first.ReachedAt, first.PlayerId, size, default))
                    .Select(r => r.PlayerId));
            }
        }

        var planned = Statements(connection).Where(s => s.Sql.Contains("FROM scores", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(planned);
        Assert.All(planned, s => Assert.True(s.Reprepared == 0, $"planned again {s.Reprepared} times: {s.Sql}"));
    }

    // SQLITE_STMTSTATUS_REPREPARE: how often a statement was planned again since it was prepared.
    private const int StatusReprepare = 5;

    // The connection's prepared statements with the times SQLite planned each one again.
    private static List<(string Sql, int Reprepared)> Statements(SqliteConnection connection)
    {
        var found = new List<(string, int)>();
        for (var stmt = SQLitePCL.raw.sqlite3_next_stmt(connection.Handle, null); stmt is not null;
             stmt = SQLitePCL.raw.sqlite3_next_stmt(connection.Handle, stmt))
            found.Add((SQLitePCL.raw.sqlite3_sql(stmt).utf8_to_string(), SQLitePCL.raw.sqlite3_stmt_status(stmt, StatusReprepare, 0)));
        return found;
    }
}
