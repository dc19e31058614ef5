namespace Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>Records this context's tries (see <see cref="Engine.Replay.ReplayRecorder.Attach"/>).</summary>
    public Engine.Replay.ReplayRecorder? ReplayRecorder { get; internal set; }
    /// <summary>Plays a recorded try into this context (see <see cref="Engine.Replay.ReplayPlayer.Attach"/>).</summary>
    public Engine.Replay.ReplayPlayer? ReplayPlayer { get; internal set; }
}
