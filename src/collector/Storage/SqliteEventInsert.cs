using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brimble.Collector.Storage;

/// <summary>
/// The prepared INSERT of one event, bound through SQLite's own calls: the hot path of ingestion,
/// where ADO.NET's per-value parameter objects cost about as much as SQLite's insert itself. The
/// values are still bound parameters, never SQL text.
/// </summary>
internal sealed class SqliteEventInsert : IDisposable
{
    private static readonly string Sql = $"INSERT INTO events ({RollupSql.EventColumns}) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13) {RollupSql.EventInsert}";

    private readonly sqlite3 db;
    private readonly sqlite3_stmt statement;

    public SqliteEventInsert(SqliteConnection connection, long received)
    {
        db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        Check(raw.sqlite3_prepare_v2(db, Sql, out statement));
        Check(raw.sqlite3_bind_int64(statement, 1, received));
    }

    /// <summary>True when the event was new, false when it was stored before.</summary>
    public bool Insert(IncomingEvent e)
    {
        Int(2, e.Day);
        Text(3, e.Type);
        Int(4, e.Time);
        Text(5, e.Sid);
        Text(6, e.Udid);
        Text(7, e.AppId);
        Text(8, e.Version);
        Text(9, e.Os);
        Text(10, e.LevelId);
        Int(11, e.LevelNumber);
        Check(raw.sqlite3_bind_blob(statement, 12, e.DedupKey));
        Text(13, e.Params);
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE) throw new SqliteException($"SQLite error {rc}: {raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
        return raw.sqlite3_changes(db) > 0;
    }

    public void Dispose() => raw.sqlite3_finalize(statement);

    private void Int(int index, long? value) =>
        Check(value is long v ? raw.sqlite3_bind_int64(statement, index, v) : raw.sqlite3_bind_null(statement, index));

    private void Text(int index, string? value) =>
        Check(value is not null ? raw.sqlite3_bind_text(statement, index, value) : raw.sqlite3_bind_null(statement, index));

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw new SqliteException($"SQLite error {rc}: {raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
    }
}
