namespace Brimble.Analytics;

/// <summary>
/// The members every event starts with after "type" and "time". The first event after
/// initialisation fixes them for the process; each event writes its own name and time.
/// </summary>
internal sealed class DefaultParameters
{
    public string sid = "";
    public string? app_id;
    public string? version;
    public string os = "";
    public int os_version;
    public string? udid;
}
