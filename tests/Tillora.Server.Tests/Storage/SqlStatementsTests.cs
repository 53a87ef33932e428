/*
 * Runs the same calls through a Passing and a Kept SqlStatements on one in-memory connection and
 * requires equal answers. Calls is the table of cases and CallNames feeds its keys to the theory,
 * so a new case needs only a new entry. Results and refusals alike become text through Describe
 * and Record, which lets one string comparison cover them. The last test holds the SQL text fixed
 * and varies the parameter objects instead.
 */
using Microsoft.Data.Sqlite;
using Tillora.Server.Storage;

namespace Tillora.Server.Tests.Storage;

/// <summary>Statements kept prepared answer exactly what the same calls answer through Dapper.</summary>
public sealed class SqlStatementsTests
{
    /// <summary>
    /// Results are compared as text, because record equality would compare Blob by reference.
    /// </summary>
    private sealed record Row(long Id, string? Name, byte[]? Blob);

    private sealed record NameArgs(string Name, long Unused, string Other);

    /// <summary>
    /// The in-memory database lives only as long as its connection, so each test gets a fresh table
    /// and must dispose what this returns.
    /// </summary>
    private static SqliteConnection Open()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText =
            "CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT, blob BLOB, flag INTEGER);" +
            "INSERT INTO t VALUES (1, 'one', x'0102', 1), (2, NULL, NULL, 0), (3, 'three', NULL, 1);";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Each entry must use a single SQL text, because the theory expects one kept statement, and
    /// must leave the table unchanged, because it runs repeatedly. The update therefore sets flag
    /// to itself, yet still counts 2 rows, ids 2 and 3.
    /// </summary>
    private static readonly Dictionary<string, Func<SqlStatements, object?>> Calls = new()
    {
        ["a count read as int"] = s => s.ExecuteScalar<int>("SELECT COUNT(*) FROM t WHERE flag = @flag", new { flag = true }),
        ["a missing row read as a nullable"] = s => s.ExecuteScalar<long?>("SELECT id FROM t WHERE id = @id", new { id = 9 }),
        ["a null column read as a string"] = s => s.ExecuteScalar<string>("SELECT name FROM t WHERE id = @id", new { id = 2 }),
        ["rows mapped by column name"] = s => string.Join(";", s.Query<Row>("SELECT id AS Id, name AS Name, blob AS Blob FROM t ORDER BY id")
            .Select(r => $"{r.Id}/{r.Name}/{(r.Blob is null ? "-" : Convert.ToHexString(r.Blob))}")),
        ["rows mapped to a tuple"] = s => string.Join(";", s.Query<(long, string?)>("SELECT id, name FROM t WHERE id >= @from ORDER BY id", new { from = 2 })),
        ["one row or none"] = s => s.QuerySingleOrDefault<Row>("SELECT id AS Id, name AS Name, blob AS Blob FROM t WHERE id = @id", new { id = 9 }),
        ["the first of several rows"] = s => s.QueryFirstOrDefault<long>("SELECT id FROM t ORDER BY id DESC"),
        ["a parameter object with properties the text does not name"] = s => s.ExecuteScalar<long>("SELECT id FROM t WHERE name = @Name", new NameArgs("three", 5, "x")),
        ["a null parameter"] = s => s.ExecuteScalar<long>("SELECT COUNT(*) FROM t WHERE name IS @name", new { name = (string?)null }),
        ["a change counted"] = s => s.Execute("UPDATE t SET flag = flag WHERE id <> @id", new { id = 1 }),
        ["several rows where one is required"] = s => Record(() => s.QuerySingleOrDefault<long>("SELECT id FROM t")),
        ["no row where one is required"] = s => Record(() => s.QuerySingle<long>("SELECT id FROM t WHERE id = 9")),
    };

    public static TheoryData<string> CallNames => [.. Calls.Keys];

    [Theory]
    [MemberData(nameof(CallNames))]
    public void A_kept_statement_answers_as_dapper_does_on_its_first_and_later_runs(string what)
    {
        var call = Calls[what];
        using var connection = Open();
        using var kept = SqlStatements.Kept(connection);
        var expected = Describe(call(SqlStatements.Passing(connection)));
        // The message is built on each pass whether or not it is needed, so the kept call runs
        // twice per pass, six times in all.
        for (var run = 0; run < 3; run++)
            Assert.True(Describe(call(kept)) == expected, $"{what}, run {run + 1}: {Describe(call(kept))} instead of {expected}");
        Assert.Equal(1, kept.KeptCount);
    }

    [Fact]
    public void One_text_run_with_other_parameter_objects_and_values_is_prepared_once_and_binds_each_call_anew()
    {
        using var connection = Open();
        using var kept = SqlStatements.Kept(connection);
        const string sql = "SELECT COUNT(*) FROM t WHERE id >= @id";
        Assert.Equal(3, kept.ExecuteScalar<int>(sql, new { id = 1 }));
        // A different parameter type: id is now a long and name is not in the text. Only row 3
        // matches, so a value left over from the call before would give 3.
        Assert.Equal(1, kept.ExecuteScalar<int>(sql, new { id = 3L, name = "ignored" }));
        Assert.Equal(2, kept.ExecuteScalar<int>(sql, new { id = 2 }));
        Assert.Equal(1, kept.KeptCount);
    }

    /// <summary>
    /// Includes the message, so both modes must refuse in the same words; any other exception type
    /// fails the test.
    /// </summary>
    private static string Record(Action action)
    {
        try
        {
            action();
            return "no error";
        }
        catch (InvalidOperationException e)
        {
            return "refused: " + e.Message;
        }
    }

    /// <summary>
    /// The type name keeps an int 2 apart from a long 2, and null apart from an empty string.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        Row r => $"{r.Id}/{r.Name}",
        _ => $"{value.GetType().Name}:{value}",
    };
}
