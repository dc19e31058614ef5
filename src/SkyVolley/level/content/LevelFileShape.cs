using System.Text.Json;

namespace SkyVolley.Level.Content;

/// <summary>
/// What only the text of a level file shows: a member given twice (the record reader would keep the
/// last without a word), and an object or player with no transform member at all, which reads as the
/// identity placement at the world origin rather than where anyone meant it.
/// </summary>
public static class LevelFileShape
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <exception cref="LevelFileException">The text is not JSON, or a member appears twice in one object.</exception>
    public static JsonDocument Parse(string text, string fileName)
    {
        try
        {
            return JsonDocument.Parse(text, Strict);
        }
        catch (JsonException e)
        {
            throw new LevelFileException(fileName, $"not valid JSON for a level record: {OneLine.Escape(e.Message)}", e);
        }
    }

    public static void Check(JsonElement root, string fileName, List<LevelContentProblem> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        if (root.TryGetProperty("playerData", out var player) && player.ValueKind == JsonValueKind.Object && !player.TryGetProperty("transform", out _))
            problems.Add(new LevelContentProblem(fileName, "playerData has no transform; the player would start at the world origin"));
        if (!root.TryGetProperty("stages", out var stages) || stages.ValueKind != JsonValueKind.Array) return;
        int k = 0;
        foreach (var stage in stages.EnumerateArray())
        {
            if (stage.ValueKind == JsonValueKind.Object && stage.TryGetProperty("levelObjects", out var objects) && objects.ValueKind == JsonValueKind.Array)
            {
                int j = 0;
                foreach (var obj in objects.EnumerateArray())
                {
                    if (obj.ValueKind == JsonValueKind.Object && IsBuilt(obj) && !obj.TryGetProperty("transform", out _))
                        problems.Add(new LevelContentProblem(fileName, $"stages[{k}].levelObjects[{j}] has no transform; it would stand at the world origin"));
                    j++;
                }
            }
            k++;
        }
    }

    /// <summary>A kind the builder makes (a missing type is an enemy); the skipped kinds need no placement.</summary>
    private static bool IsBuilt(JsonElement obj)
    {
        if (!obj.TryGetProperty("type", out var type)) return true;
        if (type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var value)) return true;
        return Enum.IsDefined((LevelObjectType)value) && (LevelObjectType)value is not (LevelObjectType.None or LevelObjectType.PracticeBoard);
    }
}
