using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brimble.Collector;

/// <summary>
/// One SQLite file in WAL mode: one writer connection (the batch writer is its only user) and
/// pooled reader connections, which WAL lets read while the writer commits. synchronous=FULL
/// flushes the log on every commit, so an acknowledged upload survives a crash of the machine,
/// not only of the process.
/// </summary>
public sealed class SqliteEventStore(string path) : IEventStore
{
    private const string InsertEvent = """
        INSERT INTO events (received, day, type, time, sid, udid, app_id, version, os, level_id, level_num, stars, stage, text_hash, body)
        VALUES (@received, @day, @type, @time, @sid, @udid, @app_id, @version, @os, @level_id, @level_num, @stars, @stage, @text_hash, @body)
        ON CONFLICT (sid, udid, text_hash) DO NOTHING
        """;
    private const string InsertGroup = """
        INSERT INTO session_groups (sid, test, grp, udid, version, day) VALUES (@sid, @test, @grp, @udid, @version, @day)
        ON CONFLICT (sid, test) DO NOTHING
        """;

    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();
    private SqliteConnection? writer;

    public SqlDialect Dialect => SqlDialect.Sqlite;
    public string Description => $"SQLite {path}";

    public async Task OpenAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = await Connect(cancel);
        await Pragma(writer, "PRAGMA journal_mode=WAL", cancel);
        await Schema.UpgradeAsync(writer, SqlDialect.Sqlite, cancel);
    }

    public async Task<int[]> WriteAsync(IReadOnlyList<IReadOnlyList<IncomingEvent>> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        var connection = writer ?? throw new InvalidOperationException("The store is not open.");
        var stored = new int[uploads.Count];
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        using (var insert = EventCommand(connection, transaction, received.ToUnixTimeMilliseconds()))
        {
            for (int u = 0; u < uploads.Count; u++)
                foreach (var e in uploads[u])
                {
                    Bind(insert, e);
                    stored[u] += insert.ExecuteNonQuery();
                }
        }
        using (var insert = GroupCommand(connection, transaction))
        {
            foreach (var g in SessionGroup.Of(uploads))
            {
                insert.Parameters["@sid"].Value = g.Sid;
                insert.Parameters["@test"].Value = g.Test;
                insert.Parameters["@grp"].Value = g.Group;
                insert.Parameters["@udid"].Value = g.Udid;
                insert.Parameters["@version"].Value = (object?)g.Version ?? DBNull.Value;
                insert.Parameters["@day"].Value = g.Day;
                insert.ExecuteNonQuery();
            }
        }
        await transaction.CommitAsync(cancel);
        return stored;
    }

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await Connect(cancel);

    public async ValueTask DisposeAsync()
    {
        if (writer is not null) await writer.DisposeAsync();
        writer = null;
    }

    private async Task<SqliteConnection> Connect(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        await Pragma(connection, "PRAGMA synchronous=FULL", cancel);
        return connection;
    }

    private static async Task Pragma(SqliteConnection connection, string pragma, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = pragma;
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static SqliteCommand EventCommand(SqliteConnection connection, SqliteTransaction transaction, long received)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertEvent;
        foreach (var name in (string[])["@received", "@day", "@type", "@time", "@sid", "@udid", "@app_id", "@version", "@os", "@level_id", "@level_num", "@stars", "@stage", "@text_hash", "@body"])
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Parameters["@received"].Value = received;
        command.Prepare();
        return command;
    }

    private static void Bind(SqliteCommand command, IncomingEvent e)
    {
        var p = command.Parameters;
        p["@day"].Value = e.Day;
        p["@type"].Value = e.Type;
        p["@time"].Value = Nullable(e.Time);
        p["@sid"].Value = e.Sid;
        p["@udid"].Value = e.Udid;
        p["@app_id"].Value = Nullable(e.AppId);
        p["@version"].Value = Nullable(e.Version);
        p["@os"].Value = Nullable(e.Os);
        p["@level_id"].Value = Nullable(e.LevelId);
        p["@level_num"].Value = Nullable(e.LevelNumber);
        p["@stars"].Value = Nullable(e.Stars);
        p["@stage"].Value = Nullable(e.Stage);
        p["@text_hash"].Value = e.TextHash;
        p["@body"].Value = e.Text;
    }

    private static SqliteCommand GroupCommand(SqliteConnection connection, SqliteTransaction transaction)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertGroup;
        foreach (var name in (string[])["@sid", "@test", "@grp", "@udid", "@version", "@day"])
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private static object Nullable(object? value) => value ?? DBNull.Value;
}
