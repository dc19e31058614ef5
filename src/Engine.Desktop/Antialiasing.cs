namespace Engine.Desktop;

/// <summary>How the window smooths the edges of the 3D picture.</summary>
public enum Antialiasing
{
    /// <summary>Edge smoothing after drawing on a software renderer (multisampling costs it a large share of
    /// a frame), multisampling with four samples on a graphics card.</summary>
    Auto,
    Off,
    /// <summary>Multisampling with two samples per pixel.</summary>
    Msaa2,
    /// <summary>Multisampling with four samples per pixel.</summary>
    Msaa4,
    /// <summary>Fast approximate edge smoothing: one pass over the finished picture.</summary>
    Fxaa,
}
