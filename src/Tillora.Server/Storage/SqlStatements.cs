using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Linq.Expressions;
using Dapper;

namespace Tillora.Server.Storage;

/// <summary>
/// How the store's statements run on one connection, with the calls of Dapper (<c>Execute</c>,
/// <c>Query</c>, <c>ExecuteScalar</c> ...), so a new statement is written the usual way. When the
/// statements are kept (<see cref="Kept"/>, SQLite: one long-lived connection per thread), each
/// text is prepared the first time it runs and kept with its parameters for the connection's life,
/// so the database parses and plans it once instead of on every call; rows are read by Dapper's
/// parsers, cached per statement. Otherwise (PostgreSQL: a pooled connection per transaction, which
/// prepares on the server itself) every call goes to Dapper: synchronously (<see cref="Passing"/>,
/// for work that runs on a thread of its own), or awaited (<see cref="Awaiting"/>, for work that
/// holds no thread while the database answers, where a synchronous call is a fault and refused).
/// Parameters are the public properties of an object whose <c>@name</c> appears in the text.
/// </summary>
internal sealed class SqlStatements : IDisposable
{
    private readonly DbConnection _connection;
    private readonly Dictionary<string, Statement>? _kept;
    private readonly bool _awaiting;
    // A statement that must run before any other (a transaction's scope locks), sent in one round
    // trip with the first awaited statement; a synchronous call runs it on its own first.
    private (string Sql, (string Name, object Value)[] Args)? _first;

    private SqlStatements(DbConnection connection, bool keep, bool awaiting = false)
    {
        _connection = connection;
        _kept = keep ? new Dictionary<string, Statement>(StringComparer.Ordinal) : null;
        _awaiting = awaiting;
    }

    /// <summary>Statements prepared once and kept for as long as <paramref name="connection"/> is open.</summary>
    public static SqlStatements Kept(DbConnection connection) => new(connection, keep: true);

    /// <summary>Every call handed to Dapper's synchronous calls on <paramref name="connection"/>; an awaited call completes at once.</summary>
    public static SqlStatements Passing(DbConnection connection) => new(connection, keep: false);

    /// <summary>
    /// Every awaited call handed to Dapper's asynchronous calls on <paramref name="connection"/>, so no
    /// thread waits while the database answers; a synchronous call would block one and is refused.
    /// </summary>
    public static SqlStatements Awaiting(DbConnection connection) => new(connection, keep: false, awaiting: true);

    /// <summary>The connection the statements run on.</summary>
    public DbConnection Connection => _connection;

    /// <summary>How many statements are kept prepared.</summary>
    public int KeptCount => _kept?.Count ?? 0;

    /// <summary>
    /// Runs <paramref name="sql"/> before the next statement, whatever it is; an awaited one carries it
    /// in the same round trip (passing statements only). Its rows are not read.
    /// </summary>
    public void RunBeforeNext(string sql, (string Name, object Value)[] args)
    {
        if (_kept is not null)
            throw new InvalidOperationException("Kept statements run one at a time.");
        if (_first is not null)
            RunFirst();
        _first = (sql, args);
    }

    private void RunFirst()
    {
        if (_awaiting)
            throw new InvalidOperationException("A synchronous statement ran in awaiting work: it would hold a thread while the database answers.");
        if (_first is not { } first)
            return;
        _first = null;
        using var command = _connection.CreateCommand();
        command.CommandText = first.Sql;
        foreach (var (name, value) in first.Args)
            command.Parameters.Add(Parameter(command.CreateParameter(), name, value));
        command.ExecuteNonQuery();
    }

    public int Execute(string sql, object? param = null)
    {
        RunFirst();
        if (_kept is null)
            return _connection.Execute(sql, param);
        return Bind(sql, param).ExecuteNonQuery();
    }

    public T? ExecuteScalar<T>(string sql, object? param = null)
    {
        RunFirst();
        if (_kept is null)
            return _connection.ExecuteScalar<T>(sql, param);
        return Convert<T>(Bind(sql, param).ExecuteScalar());
    }

    public IEnumerable<T> Query<T>(string sql, object? param = null)
    {
        RunFirst();
        if (_kept is null)
            return _connection.Query<T>(sql, param);
        var statement = Find(sql);
        var command = statement.Bind(param);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        if (!reader.Read())
            return rows;
        var parse = statement.Parser<T>(reader);
        do
            rows.Add(parse(reader));
        while (reader.Read());
        return rows;
    }

    public T? QueryFirstOrDefault<T>(string sql, object? param = null)
    {
        RunFirst();
        return _kept is null ? _connection.QueryFirstOrDefault<T>(sql, param) : ReadOne<T>(sql, param, single: false, required: false);
    }

    public T? QuerySingleOrDefault<T>(string sql, object? param = null)
    {
        RunFirst();
        return _kept is null ? _connection.QuerySingleOrDefault<T>(sql, param) : ReadOne<T>(sql, param, single: true, required: false);
    }

    public T QuerySingle<T>(string sql, object? param = null)
    {
        RunFirst();
        return _kept is null ? _connection.QuerySingle<T>(sql, param) : ReadOne<T>(sql, param, single: true, required: true)!;
    }

    /// <summary>A reader over the rows; dispose it before the same statement runs again.</summary>
    public DbDataReader ExecuteReader(string sql, object? param = null)
    {
        RunFirst();
        return _kept is null ? (DbDataReader)_connection.ExecuteReader(sql, param) : Bind(sql, param).ExecuteReader();
    }

    // The same calls awaited. Kept statements run at once on the calling thread (a SQLite reader or
    // the writer, which never waits on anything but the file), and so do passing ones (work that has
    // a thread of its own); awaiting ones go to Dapper's asynchronous calls, so no thread waits while
    // the database answers.

    public async ValueTask<int> ExecuteAsync(string sql, object? param, CancellationToken ct)
    {
        if (!_awaiting)
            return Execute(sql, param);
        if (_first is null)
            return await _connection.ExecuteAsync(Definition(sql, param, ct));
        await using var batch = WithFirst(sql, param);
        await using (var reader = await batch.ExecuteReaderAsync(ct))
        {
            while (await reader.NextResultAsync(ct))
            {
            }
        }
        return batch.BatchCommands[1].RecordsAffected;
    }

    public async ValueTask<T?> ExecuteScalarAsync<T>(string sql, object? param, CancellationToken ct)
    {
        if (!_awaiting)
            return ExecuteScalar<T>(sql, param);
        if (_first is null)
            return await _connection.ExecuteScalarAsync<T>(Definition(sql, param, ct));
        await using var batch = WithFirst(sql, param);
        await using var reader = await SecondAsync(batch, ct);
        return await reader.ReadAsync(ct) ? Convert<T>(reader.GetValue(0)) : default;
    }

    public async ValueTask<List<T>> QueryAsync<T>(string sql, object? param, CancellationToken ct)
    {
        if (!_awaiting)
            return Query<T>(sql, param).AsList();
        if (_first is null)
            return (await _connection.QueryAsync<T>(Definition(sql, param, ct))).AsList();
        await using var batch = WithFirst(sql, param);
        await using var reader = await SecondAsync(batch, ct);
        var rows = new List<T>();
        if (!await reader.ReadAsync(ct))
            return rows;
        var parse = reader.GetRowParser<T>();
        do
            rows.Add(parse(reader));
        while (await reader.ReadAsync(ct));
        return rows;
    }

    public ValueTask<T?> QuerySingleOrDefaultAsync<T>(string sql, object? param, CancellationToken ct) =>
        _awaiting ? OneAsync<T>(sql, param, single: true, required: false, ct) : new(QuerySingleOrDefault<T>(sql, param));

    public ValueTask<T?> QueryFirstOrDefaultAsync<T>(string sql, object? param, CancellationToken ct) =>
        _awaiting ? OneAsync<T>(sql, param, single: false, required: false, ct) : new(QueryFirstOrDefault<T>(sql, param));

    public async ValueTask<T> QuerySingleAsync<T>(string sql, object? param, CancellationToken ct) =>
        _awaiting ? (await OneAsync<T>(sql, param, single: true, required: true, ct))! : QuerySingle<T>(sql, param);

    // One row awaited: Dapper's own calls, or the rows of the batch that carries the first statement.
    private async ValueTask<T?> OneAsync<T>(string sql, object? param, bool single, bool required, CancellationToken ct)
    {
        if (_first is null)
            return !single ? await _connection.QueryFirstOrDefaultAsync<T>(Definition(sql, param, ct))
                : required ? await _connection.QuerySingleAsync<T>(Definition(sql, param, ct))
                : await _connection.QuerySingleOrDefaultAsync<T>(Definition(sql, param, ct));
        var rows = await QueryAsync<T>(sql, param, ct);
        return rows.Count switch
        {
            0 when required => throw new InvalidOperationException("Sequence contains no elements"),
            0 => default,
            > 1 when single => throw new InvalidOperationException("Sequence contains more than one element"),
            _ => rows[0],
        };
    }

    private static CommandDefinition Definition(string sql, object? param, CancellationToken ct) =>
        new(sql, param, cancellationToken: ct);

    // The statement to run first and this one, as one batch.
    private DbBatch WithFirst(string sql, object? param)
    {
        var (firstSql, firstArgs) = _first!.Value;
        _first = null;
        var batch = _connection.CreateBatch();
        batch.BatchCommands.Add(BatchCommand(batch, firstSql, firstArgs));
        var args = param switch
        {
            null => [],
            DynamicParameters dynamic => dynamic.ParameterNames.Select(name => (name, Value(dynamic.Get<object?>(name)))).ToArray(),
            _ => Getters.Of(param.GetType()).Where(g => Mentions(sql, g.Name)).Select(g => (g.Name, Value(g.Get(param)))).ToArray(),
        };
        batch.BatchCommands.Add(BatchCommand(batch, sql, args));
        return batch;
    }

    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, (string Name, object Value)[] args)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.Add(Parameter(command.CreateParameter(), name, value));
        return command;
    }

    // The batch's reader at the rows of its second statement.
    private static async Task<DbDataReader> SecondAsync(DbBatch batch, CancellationToken ct)
    {
        var reader = await batch.ExecuteReaderAsync(ct);
        await reader.NextResultAsync(ct);
        return reader;
    }

    private static object Value(object? value) => Statement.ValueOf(value);

    private static bool Mentions(string sql, string name) => Statement.MentionsName(sql, name);

    private static DbParameter Parameter(DbParameter parameter, string name, object value)
    {
        parameter.ParameterName = "@" + name;
        parameter.Value = value;
        return parameter;
    }

    private T? ReadOne<T>(string sql, object? param, bool single, bool required)
    {
        var statement = Find(sql);
        using var reader = statement.Bind(param).ExecuteReader();
        if (!reader.Read())
            return required ? throw new InvalidOperationException("Sequence contains no elements") : default;
        var row = statement.Parser<T>(reader)(reader);
        if (single && reader.Read())
            throw new InvalidOperationException("Sequence contains more than one element");
        return row;
    }

    private DbCommand Bind(string sql, object? param) => Find(sql).Bind(param);

    private Statement Find(string sql)
    {
        if (!_kept!.TryGetValue(sql, out var statement))
        {
            statement = new Statement(_connection, sql);
            _kept.Add(sql, statement);
        }
        return statement;
    }

    // The conversions Dapper makes of a scalar: a database null is the default, a number of another
    // width is converted.
    private static T? Convert<T>(object? value)
    {
        if (value is null or DBNull)
            return default;
        if (value is T same)
            return same;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (type.IsEnum)
            return (T)Enum.ToObject(type, value);
        return (T)System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    /// <summary>Disposes the kept statements (before their connection closes).</summary>
    public void Dispose()
    {
        if (_kept is null)
            return;
        foreach (var statement in _kept.Values)
            statement.Dispose();
        _kept.Clear();
    }

    private sealed class Statement : IDisposable
    {
        private readonly DbCommand _command;
        private readonly string _sql;
        private Type? _paramType;
        private (DbParameter Parameter, Func<object, object?> Get)[] _bindings = [];
        private Type? _rowType;
        private object? _parser;
        private bool _prepared;

        public Statement(DbConnection connection, string sql)
        {
            _sql = sql;
            _command = connection.CreateCommand();
            _command.CommandText = sql;
        }

        public DbCommand Bind(object? param)
        {
            var type = param?.GetType();
            if (type != _paramType)
            {
                _command.Parameters.Clear();
                _bindings = type is null ? [] : Getters.Of(type).Where(g => MentionsName(_sql, g.Name)).Select(g =>
                {
                    var parameter = _command.CreateParameter();
                    parameter.ParameterName = "@" + g.Name;
                    _command.Parameters.Add(parameter);
                    return (parameter, g.Get);
                }).ToArray();
                _paramType = type;
            }
            foreach (var (parameter, get) in _bindings)
                parameter.Value = ValueOf(get(param!));
            if (!_prepared)
            {
                _command.Prepare();
                _prepared = true;
            }
            return _command;
        }

        public Func<DbDataReader, T> Parser<T>(DbDataReader reader)
        {
            if (_rowType != typeof(T))
            {
                _parser = reader.GetRowParser<T>();
                _rowType = typeof(T);
            }
            return (Func<DbDataReader, T>)_parser!;
        }

        public void Dispose() => _command.Dispose();

        internal static object ValueOf(object? value) => value switch
        {
            null => DBNull.Value,
            Enum e => System.Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture),
            _ => value,
        };

        internal static bool MentionsName(string sql, string name)
        {
            for (var at = sql.IndexOf("@" + name, StringComparison.Ordinal); at >= 0; at = sql.IndexOf("@" + name, at + 1, StringComparison.Ordinal))
            {
                var end = at + 1 + name.Length;
                if (end == sql.Length || !(char.IsLetterOrDigit(sql[end]) || sql[end] == '_'))
                    return true;
            }
            return false;
        }
    }

    // Compiled readers of a parameter object's public properties, one list per type.
    private static class Getters
    {
        private static readonly ConcurrentDictionary<Type, (string Name, Func<object, object?> Get)[]> ByType = new();

        public static (string Name, Func<object, object?> Get)[] Of(Type type) => ByType.GetOrAdd(type, static t =>
            t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
                .Select(p =>
                {
                    var target = Expression.Parameter(typeof(object));
                    var read = Expression.Convert(Expression.Property(Expression.Convert(target, t), p), typeof(object));
                    return (p.Name, Expression.Lambda<Func<object, object?>>(read, target).Compile());
                })
                .ToArray());
    }
}
