using System.Diagnostics;
using Dapper;
using Npgsql;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// Databases written by the last release (Storage/Fixtures): a SQLite file and a plain PostgreSQL
/// dump of one schema, its name replaced by <see cref="SchemaPlaceholder"/>. Both hold the players of
/// <see cref="ReleaseFixtureMaker"/>. They are never remade by a newer server: a release adds its own pair.
/// </summary>
public static class ReleaseFixtures
{
    /// <summary>The schema version the last release wrote.</summary>
    public const int Version = 8;

    public const string SchemaPlaceholder = "release_fixture_schema";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures");

    public static string SqliteFile => Path.Combine(Folder, $"release-{Version}.db");

    public static string PostgresScript => Path.Combine(Folder, $"release-{Version}.postgres.sql");

    /// <summary>A <see cref="ServerHarness.StartAsync"/> seed that puts the last release's database in place.</summary>
    public static async Task SeedAsync(string dataDir, string? postgres)
    {
        if (postgres is null)
            File.Copy(SqliteFile, Path.Combine(dataDir, "tillora.db"));
        else
            await LoadPostgresAsync(postgres);
    }

    /// <summary>Loads the dump into the (empty) schema that the connection string's search path names.</summary>
    public static async Task LoadPostgresAsync(string connectionString)
    {
        var schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath!;
        var script = (await File.ReadAllTextAsync(PostgresScript)).Replace(SchemaPlaceholder, schema, StringComparison.Ordinal);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await connection.ExecuteAsync(script);
    }

    /// <summary>Dumps one schema as the fixture's plain SQL: INSERTs rather than COPY, no owners, no CREATE SCHEMA.</summary>
    public static string DumpPostgres(string connectionString)
    {
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo("pg_dump")
        {
            ArgumentList = { "--schema", cs.SearchPath!, "--inserts", "--no-owner", "--no-privileges", "--no-comments" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["PGHOST"] = cs.Host;
        start.Environment["PGPORT"] = cs.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["PGUSER"] = cs.Username;
        start.Environment["PGDATABASE"] = cs.Database;
        if (cs.Password is { Length: > 0 } password)
            start.Environment["PGPASSWORD"] = password;
        using var dump = Process.Start(start)!;
        var text = dump.StandardOutput.ReadToEnd();
        var errors = dump.StandardError.ReadToEnd();
        dump.WaitForExit();
        Assert.True(dump.ExitCode == 0, errors);
        // psql's own commands (\restrict) and the schema's creation stay out: the loader runs plain SQL
        // into a schema it made.
        var lines = text.Split('\n')
            .Where(l => !l.StartsWith('\\') && !l.StartsWith("CREATE SCHEMA ", StringComparison.Ordinal))
            .Select(l => l.Replace(cs.SearchPath!, SchemaPlaceholder, StringComparison.Ordinal));
        return string.Join('\n', lines);
    }
}
