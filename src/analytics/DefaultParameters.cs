namespace Brimble.Analytics;

/// <summary>
/// The members every event starts with. The first event fixes "sid" to "udid"; later events
/// change only "type" and "time".
/// </summary>
internal sealed class DefaultParameters
{
    public string type = "";
    public long time;
    public string sid = "";
    public string? app_id;
    public string? version;
    public string os = "";
    public int os_version;
    public string? udid;
}
