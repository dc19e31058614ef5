using System.Text.Json;

namespace SkyVolley.Tests.Game;

/// <summary>The events a local analytics endpoint received, as parsed JSON objects in order.</summary>
internal static class UploadedEvents
{
    /// <summary>The game's events; forwarded log messages ("log") are left out.</summary>
    public static List<JsonElement> From(LocalHttpServer server)
    {
        var events = new List<JsonElement>();
        foreach (var batch in server.Posted)
            foreach (var e in JsonDocument.Parse(batch).RootElement.EnumerateArray())
                if (Type(e) != "log") events.Add(e.Clone());
        return events;
    }

    public static string Type(JsonElement e) => e.GetProperty("type").GetString()!;

    /// <summary>The members that come after the A/B members (the event's own parameters), in order.</summary>
    public static List<string> OwnKeys(JsonElement e)
    {
        var keys = new List<string>();
        bool afterGroups = false;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name.StartsWith("ab_", StringComparison.Ordinal)) { afterGroups = true; continue; }
            if (afterGroups) keys.Add(p.Name);
        }
        return keys;
    }
}
