namespace Brimble.Collector.Storage;

/// <summary>The two databases speak almost the same SQL; these are the few words where they differ.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
