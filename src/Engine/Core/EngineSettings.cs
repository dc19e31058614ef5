namespace Engine.Core;

/// <summary>How an engine context starts. Every value has a default that works with no configuration.</summary>
public sealed class EngineSettings
{
    public string ApplicationName { get; init; } = "engine-app";
    public string ApplicationVersion { get; init; } = "1.0.0";
    /// <summary>Null: the package installer is unknown (a desktop build started by hand).</summary>
    public string? InstallerName { get; init; }
    /// <summary>Null: resolved from the environment (see <see cref="DataPaths"/>).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Null: a time-based seed.</summary>
    public int? RandomSeed { get; init; }
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>The most bytes of a response body read when a request names no limit of its own; beyond it the request fails.</summary>
    public long HttpMaxResponseBytes { get; init; } = HttpService.DefaultMaxResponseBytes;
    /// <summary>Echo the log's warnings and errors to the console.</summary>
    public bool EchoLogToConsole { get; init; }
    /// <summary>Also echo its information lines (a verbose run); they always reach the log's subscribers.</summary>
    public bool EchoInfoToConsole { get; init; }
    /// <summary>Also echo debug messages (native libraries' own chatter) to the console.</summary>
    public bool EchoDebugToConsole { get; init; }
    /// <summary>Log a behaviour's exception and go on (the default), as a game must.</summary>
    public bool CatchBehaviourExceptions { get; init; } = true;
}
