namespace Brimble.Collector;

/// <summary>The two databases speak almost the same SQL; these are the few words where they differ.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
