using Brimble.Analytics.Files;

namespace Brimble.Analytics.Tests.Support;

/// <summary>Reads the client's two files in a data directory, as the next launch would.</summary>
public static class StoredFiles
{
    public static string EventLogPath(TempDirectory dir) => dir.File(Analytics.EVENT_LOG_FILE + Analytics.API_VERSION);
    public static string UserPropertiesPath(TempDirectory dir) => dir.File(Analytics.USER_PROPERTIES_FILE);

    public static List<string> Events(TempDirectory dir)
    {
        // The client saves off the frame: what it has asked to save so far is what the file must hold.
        if (EngineContext.CurrentOrNull is not null) Analytics.State.SettleSaves();
        using var stream = File.OpenRead(EventLogPath(dir));
        var problems = new List<string>();
        var events = EventListFile.Read(stream, problems);
        Assert.Empty(problems);
        return events;
    }

    public static List<string> EventTypes(TempDirectory dir) => Events(dir).Select(EventJson.Type).ToList();

    public static Dictionary<string, object> UserProperties(TempDirectory dir)
    {
        using var stream = File.OpenRead(UserPropertiesPath(dir));
        var problems = new List<string>();
        var properties = UserPropertiesFile.Read(stream, problems);
        Assert.Empty(problems);
        return properties;
    }
}
