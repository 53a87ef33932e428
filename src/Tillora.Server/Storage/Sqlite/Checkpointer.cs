using Dapper;
using Microsoft.Data.Sqlite;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// Copies the WAL back into the database file on a thread of its own, so the writer never stalls
/// on a checkpoint's writes and syncs between two commits (the connections turn SQLite's automatic
/// checkpoint off). Passive: it never blocks readers or the writer, and runs when the writer has
/// committed a while or once a second.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>Commits after which the writer asks for a checkpoint without waiting for the second to pass.</summary>
    public const int CommitsPerCheckpoint = 200;

    private readonly Func<SqliteConnection> _open;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;

    public Checkpointer(Func<SqliteConnection> open)
    {
        _open = open;
        _thread = new Thread(Loop) { IsBackground = true, Name = "database checkpointer" };
    }

    /// <summary>Starts checkpointing; called once the database file is known to be sound.</summary>
    public void Start()
    {
        if (!_thread.IsAlive && !_stopping)
            _thread.Start();
    }

    /// <summary>Asks for a checkpoint soon.</summary>
    public void Request()
    {
        if (!_stopping)
            _wake.Set();
    }

    private void Loop()
    {
        SqliteConnection? connection = null;
        try
        {
            while (!_stopping)
            {
                _wake.WaitOne(TimeSpan.FromSeconds(1));
                try
                {
                    connection ??= _open();
                    connection.Execute("PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException)
                {
                    // Busy with another checkpointer (the admin command): the next round catches up.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        if (_thread.IsAlive)
            _thread.Join(TimeSpan.FromSeconds(30));
        _wake.Dispose();
    }
}
