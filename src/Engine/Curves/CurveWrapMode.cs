namespace Engine.Curves;

/// <summary>What a <see cref="KeyframedCurve"/> does before its first and after its last key.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeats the keyed span.</summary>
    Loop,
    /// <summary>Repeats the keyed span, every other time backwards.</summary>
    PingPong,
}
