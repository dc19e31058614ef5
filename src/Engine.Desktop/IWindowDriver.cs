namespace Engine.Desktop;

/// <summary>Keys of the window pressed in one frame, for a driver that reads the window itself.</summary>
[Flags]
public enum WindowKeys
{
    None = 0,
    Space = 1 << 0,
    Left = 1 << 1,
    Right = 1 << 2,
    One = 1 << 3,
    Two = 1 << 4,
    Three = 1 << 5,
    Four = 1 << 6,
    R = 1 << 7,
    Escape = 1 << 8,
}

/// <summary>
/// Drives the engine in place of the window's own loop (a replay viewer): the window's input does not
/// reach the engine; each window frame the driver is told the keys pressed and the real time that
/// passed, and runs as many engine frames as it likes (<see cref="DesktopApp.Advance"/>), none while
/// paused. The window then draws the scene as the last of them left it, with <see cref="Status"/> on top.
/// </summary>
public interface IWindowDriver
{
    void Frame(DesktopApp app, WindowKeys pressed, float realDelta);
    /// <summary>A line drawn at the top of the window; null for none.</summary>
    string? Status { get; }
}
