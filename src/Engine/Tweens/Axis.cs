namespace Engine.Tweens;

/// <summary>One axis of a 3-vector (a position or an Euler angle).</summary>
public enum Axis { X, Y, Z }
