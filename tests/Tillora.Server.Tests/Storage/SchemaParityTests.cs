/*
 * Starts the server once on SQLite and once on PostgreSQL, lets each start create its tables, and
 * compares the two sets of table and column names read from the databases' own catalogues. Column
 * types and constraints are not compared.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Storage;

public sealed class SchemaParityTests
{
    [SkippableFact]
    public async Task The_sqlite_and_postgres_schemas_have_the_same_tables_and_columns()
    {
        Skip.If(ServerHarness.PostgresConnection is null, ServerHarness.NeedsPostgres);
        var dir = DatabaseFiles.NewFolder();
        var schema = "t_" + Guid.NewGuid().ToString("N");
        try
        {
            // The body is empty because starting is what creates the tables; disposing then closes
            // the server before its file is read.
            await using (var server = await Tillora.Server.Hosting.EmbeddedServer.StartAsync(new() { DataDir = dir }))
            {
            }
            await using var sqlite = new SqliteConnection($"Data Source={Path.Combine(dir, "tillora.db")};Pooling=False");
            // Gives strings of the form table.column and leaves out the tables that SQLite keeps
            // for itself.
            var sqliteColumns = sqlite.Query<string>(
                "SELECT m.name || '.' || c.name FROM sqlite_schema m JOIN pragma_table_info(m.name) c " +
                "WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%'").ToHashSet();

            await using var admin = new NpgsqlConnection(ServerHarness.PostgresConnection);
            await admin.ExecuteAsync($"CREATE SCHEMA {schema}");
            var options = new Tillora.Server.Hosting.EmbeddedServerOptions { DataDir = dir };
            options.Settings["Storage:Provider"] = "postgres";
            // The search path sends the server's tables into the new schema, so the query below
            // finds only those.
            options.Settings["Storage:ConnectionString"] = $"{ServerHarness.PostgresConnection};Search Path={schema}";
            await using (var server = await Tillora.Server.Hosting.EmbeddedServer.StartAsync(options))
            {
            }
            var postgresColumns = (await admin.QueryAsync<string>(
                "SELECT table_name || '.' || column_name FROM information_schema.columns WHERE table_schema = @schema AND table_name <> 'schema_version'",
                new { schema })).ToHashSet();

            // Two empty sets would be equal, so this keeps a query that finds nothing from
            // passing.
            Assert.NotEmpty(sqliteColumns);
            // Sorted because sets have no fixed order, while Assert.Equal compares sequences item
            // by item.
            Assert.Equal(sqliteColumns.Order(), postgresColumns.Order());
        }
        finally
        {
            await using var admin = new NpgsqlConnection(ServerHarness.PostgresConnection);
            // The test can fail before the schema is created, hence IF EXISTS.
            await admin.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
            Directory.Delete(dir, recursive: true);
        }
    }
}
