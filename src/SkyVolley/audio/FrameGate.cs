namespace SkyVolley.Audio;

/// <summary>
/// Lets a sound through once per frame of the running context. Copies of one clip started in the
/// same frame add up to one louder, clipped sound (a chain of blasts), so the first is enough.
/// </summary>
internal sealed class FrameGate
{
    private EngineContext? context;
    private int frame;

    public bool TryPass()
    {
        var now = EngineContext.CurrentOrNull;
        if (now is null) return false;
        int nowFrame = now.Clock.FrameCount;
        if (ReferenceEquals(now, context) && nowFrame == frame) return false;
        context = now;
        frame = nowFrame;
        return true;
    }
}
