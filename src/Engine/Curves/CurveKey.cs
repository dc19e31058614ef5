namespace Engine.Curves;

/// <summary>One key of a <see cref="KeyframedCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent)
{
    /// <summary>A key with the same slope on both sides.</summary>
    public CurveKey(float time, float value, float tangent = 0f) : this(time, value, tangent, tangent) { }
}
