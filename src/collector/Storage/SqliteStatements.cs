using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brimble.Collector.Storage;

/// <summary>
/// The writer's prepared statements of the rollups, bound through SQLite's own calls and kept for
/// the life of the connection: ADO.NET's parameter objects and a fresh preparation per commit
/// cost more than the upserts themselves. The values are still bound parameters, never SQL text.
/// </summary>
internal sealed class SqliteStatements(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, sqlite3_stmt> prepared = new(StringComparer.Ordinal);

    private sqlite3 Db => connection.Handle ?? throw new InvalidOperationException("The connection is not open.");

    /// <summary>Runs the statement once with these values (?1, ?2, ...); the rows it changed.</summary>
    public int Run(string sql, params object?[] values)
    {
        if (!prepared.TryGetValue(sql, out var statement))
        {
            Check(raw.sqlite3_prepare_v2(Db, sql, out statement));
            prepared[sql] = statement;
        }
        for (int i = 0; i < values.Length; i++)
        {
            int index = i + 1;
            Check(values[i] switch
            {
                null => raw.sqlite3_bind_null(statement, index),
                int n => raw.sqlite3_bind_int64(statement, index, n),
                long n => raw.sqlite3_bind_int64(statement, index, n),
                string s => raw.sqlite3_bind_text(statement, index, s),
                _ => throw new ArgumentException($"no SQLite binding for {values[i]!.GetType().Name}"),
            });
        }
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (rc != raw.SQLITE_DONE) throw new SqliteException($"SQLite error {rc}: {raw.sqlite3_errmsg(Db).utf8_to_string()}", rc);
        return raw.sqlite3_changes(Db);
    }

    public void Dispose()
    {
        foreach (var statement in prepared.Values) raw.sqlite3_finalize(statement);
        prepared.Clear();
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw new SqliteException($"SQLite error {rc}: {raw.sqlite3_errmsg(Db).utf8_to_string()}", rc);
    }

    /// <summary>"?1, ?2, ..., ?n" for a VALUES list.</summary>
    public static string Values(int count) => string.Join(", ", Enumerable.Range(1, count).Select(i => "?" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
