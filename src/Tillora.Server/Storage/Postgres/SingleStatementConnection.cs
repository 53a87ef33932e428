using System.Data;
using System.Data.Common;
using Npgsql;

namespace Tillora.Server.Storage.Postgres;

/// <summary>
/// A connection that lets read work run its first statement outside a transaction: one statement
/// sees one consistent snapshot by itself, so a read of one statement costs one round trip instead
/// of three (begin with the statement, then commit). A second statement throws
/// <see cref="NeedsSnapshotException"/>, and the store runs the work again in a snapshot.
/// </summary>
internal sealed class SingleStatementConnection : DbConnection
{
    private readonly NpgsqlConnection _inner;
    private int _statements;

    public SingleStatementConnection(NpgsqlConnection inner)
    {
        _inner = inner;
        // One is made for every read and holds nothing of its own: no finaliser need run for it
        // (the inner connection is closed by its owner).
        GC.SuppressFinalize(this);
    }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string ConnectionString
    {
        get => _inner.ConnectionString;
        set => throw new NotSupportedException();
    }

    public override string Database => _inner.Database;
    public override string DataSource => _inner.DataSource;
    public override string ServerVersion => _inner.ServerVersion;
    public override ConnectionState State => _inner.State;

    public override void ChangeDatabase(string databaseName) => throw new NotSupportedException();
    public override void Close() => _inner.Close();
    public override void Open() => _inner.Open();

    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => throw new NotSupportedException();

    protected override DbCommand CreateDbCommand()
    {
        if (++_statements > 1)
            throw new NeedsSnapshotException();
        return _inner.CreateCommand();
    }
}

/// <summary>Read work ran more than one statement: it needs a snapshot transaction.</summary>
internal sealed class NeedsSnapshotException() : Exception("The read needs a snapshot of several statements.");
