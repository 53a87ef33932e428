using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tillora.Benchmarks.Load;

/// <summary>
/// Fills one board with generated players and scores straight in the database, in one statement per
/// table, so a million entries take seconds instead of a million requests. Seeded values are 1 and
/// up; a player who scores 0 afterwards ranks last. The first seeded player (custom id
/// <see cref="Leader"/>) leads the board with a value above every other.
/// </summary>
internal static class BoardSeeder
{
    /// <summary>The custom id of the seeded player who leads the board.</summary>
    public const string Leader = "seed-1";

    private const string LeaderValue = "UPDATE scores SET value = 10000001 WHERE player_id = (SELECT id FROM players WHERE custom_id = 'seed-1');";

    public static void SeedSqlite(string databasePath, string statistic, string periodKey, int entries, long now)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.Parameters.AddWithValue("$n", entries);
        command.Parameters.AddWithValue("$now", now);
        command.Parameters.AddWithValue("$statistic", statistic);
        command.Parameters.AddWithValue("$periodKey", periodKey);
        command.Parameters.AddWithValue("$day", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        command.CommandText =
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $n) " +
            "INSERT INTO players (public_id, custom_id, created_at, sr_day) " +
            "SELECT printf('5EED%012X', i), 'seed-' || i, $now, $day FROM n;" +
            "INSERT INTO scores (statistic, period_key, player_id, value, reached_at) " +
            "SELECT $statistic, $periodKey, id, 1 + abs(random()) % 10000000, $now - (abs(random()) % 36000000000) " +
            "FROM players WHERE custom_id LIKE 'seed-%';" + LeaderValue;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    public static void SeedPostgres(string connectionString, string statistic, string periodKey, int entries, long now)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand(
            "INSERT INTO players (public_id, custom_id, created_at, sr_day) " +
            "SELECT '5EED' || upper(lpad(to_hex(i), 12, '0')), 'seed-' || i, @now, @day FROM generate_series(1, @n) i;" +
            "INSERT INTO scores (statistic, period_key, player_id, value, reached_at) " +
            "SELECT @statistic, @periodKey, id, 1 + floor(random() * 10000000)::bigint, @now - floor(random() * 36000000000)::bigint " +
            "FROM players WHERE custom_id LIKE 'seed-%';" + LeaderValue, connection, transaction);
        command.Parameters.AddWithValue("n", entries);
        command.Parameters.AddWithValue("now", now);
        command.Parameters.AddWithValue("statistic", statistic);
        command.Parameters.AddWithValue("periodKey", periodKey);
        command.Parameters.AddWithValue("day", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        command.CommandTimeout = 600;
        command.ExecuteNonQuery();
        transaction.Commit();
        // What autovacuum would have done to a board that filled up over days.
        foreach (var table in new[] { "players", "scores" })
        {
            using var vacuum = new NpgsqlCommand($"VACUUM ANALYZE {table}", connection) { CommandTimeout = 600 };
            vacuum.ExecuteNonQuery();
        }
    }
}
