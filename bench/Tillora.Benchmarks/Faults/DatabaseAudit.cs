using Dapper;
using Microsoft.Data.Sqlite;

namespace Tillora.Benchmarks.Faults;

/// <summary>Reads a stopped server's SQLite file directly: integrity, balances and ledger sums.</summary>
internal static class DatabaseAudit
{
    public sealed record Result(bool Intact, string Integrity, Dictionary<string, long> Points, int LedgerMismatches);

    public static Result Read(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        var integrity = string.Join("; ", connection.Query<string>("PRAGMA integrity_check;"));
        var points = connection.Query<(string CustomId, long Amount)>(
                "SELECT p.custom_id, COALESCE(b.amount, 0) FROM players p LEFT JOIN balances b ON b.player_id = p.id AND b.currency = 'PT'")
            .ToDictionary(r => r.CustomId, r => r.Amount);
        // A balance is the sum of its ledger rows, and the last row's balance-after is the balance.
        var mismatches = connection.ExecuteScalar<int>(
            "SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.delta), 0) FROM ledger l WHERE l.player_id = b.player_id AND l.currency = b.currency) " +
            "OR b.amount <> COALESCE((SELECT l.balance_after FROM ledger l WHERE l.player_id = b.player_id AND l.currency = b.currency ORDER BY l.id DESC LIMIT 1), 0)");
        return new Result(integrity == "ok", integrity, points, mismatches);
    }
}
