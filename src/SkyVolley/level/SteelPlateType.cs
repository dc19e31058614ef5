namespace SkyVolley.Level;

/// <summary>Steel plate sizes (a steel plate's subType). A plate stands on the ground at its origin; its
/// face looks along its forward axis, and the level record's rotation turns it.</summary>
public enum SteelPlateType
{
    /// <summary>1 × 1 units, its middle at 1.2 above the ground (on a post).</summary>
    Square = 0,
    /// <summary>1 wide, 2 high, standing on the ground.</summary>
    Tall = 1,
    /// <summary>2 wide, 1 high, its middle at 1.2 above the ground (on two posts).</summary>
    Wide = 2,
}
