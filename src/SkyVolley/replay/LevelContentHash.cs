using System.Security.Cryptography;

namespace SkyVolley.Replay;

/// <summary>
/// The hash that ties a replay to the level content it was played on: SHA-256 of the compact JSON of
/// the camera template (record 0, whose views every level uses) and of the level's record, as loaded.
/// A change of the files' layout that changes no value leaves it the same.
/// </summary>
public static class LevelContentHash
{
    /// <summary>Hex digits kept (128 bits).</summary>
    private const int HexDigits = 32;

    public static string Of(IReadOnlyList<LevelData> levels, int record)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(LevelJson.Write(levels[0], LevelJson.Compact));
        sha.AppendData(LevelJson.Write(levels[record], LevelJson.Compact));
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..HexDigits];
    }
}
