using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace SkyVolley.Level.Files;

/// <summary>
/// Finds the members of a level file that no field matches. The reader ignores them (a file may carry
/// more than the game reads), but a misspelt name silently leaves its field at the default, so the
/// content rules warn about each one.
/// </summary>
public static class LevelJsonMembers
{
    private static readonly string[] VectorMembers = ["x", "y", "z"];
    private static readonly string[] CurveMembers = ["keys", "preWrapMode", "postWrapMode"];
    private static readonly string[] CurveKeyMembers = ["time", "value", "inTangent", "outTangent"];

    /// <summary>The path of every unknown member ("stages[0].levelObjects[2].skintype"), in file order.</summary>
    public static List<string> FindUnknown(JsonElement root)
    {
        var found = new List<string>();
        Walk(root, typeof(LevelData), "", found);
        return found;
    }

    private static void Walk(JsonElement element, Type type, string at, List<string> found)
    {
        if (type == typeof(Vector3)) { Names(element, VectorMembers, at, found); return; }
        if (type == typeof(KeyframedCurve))
        {
            Names(element, CurveMembers, at, found, anyCase: true);
            if (element.ValueKind != JsonValueKind.Object) return;
            foreach (var member in element.EnumerateObject())
            {
                if (!Known(member.Name, CurveMembers[0]) || member.Value.ValueKind != JsonValueKind.Array) continue;
                int i = 0;
                foreach (var key in member.Value.EnumerateArray()) Names(key, CurveKeyMembers, $"{at}.{member.Name}[{i++}]", found, anyCase: true);
            }
            return;
        }
        if (type == typeof(StringFloatDictionary) || type.IsPrimitive || type.IsEnum || type == typeof(string)) return;
        if (ItemType(type) is Type item)
        {
            if (element.ValueKind != JsonValueKind.Array) return;
            int i = 0;
            foreach (var e in element.EnumerateArray()) Walk(e, item, $"{at}[{i++}]", found);
            return;
        }
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var member in element.EnumerateObject())
        {
            var path = at.Length == 0 ? member.Name : $"{at}.{member.Name}";
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null) found.Add($"{path} (not a field of {type.Name})");
            else Walk(member.Value, field.FieldType, path, found);
        }
    }

    private static void Names(JsonElement element, string[] known, string at, List<string> found, bool anyCase = false)
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var member in element.EnumerateObject())
            if (!Array.Exists(known, k => anyCase ? Known(member.Name, k) : member.Name == k)) found.Add($"{at}.{member.Name} (not one of {string.Join(", ", known)})");
    }

    // The curve's reader takes its member names in any case.
    private static bool Known(string name, string known) => string.Equals(name, known, StringComparison.OrdinalIgnoreCase);

    private static Type? ItemType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }
}
