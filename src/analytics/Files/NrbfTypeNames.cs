namespace Brimble.Analytics.Files;

/// <summary>
/// The type names the runtime writes: a generic type is its name followed by its arguments, each
/// with its assembly ("[[System.String, mscorlib, ...],[...]]"). The assembly of a runtime type
/// differs between runtimes (mscorlib, System.Private.CoreLib), so only the names are compared.
/// </summary>
internal static class NrbfTypeNames
{
    public static bool IsGeneric(string typeName, string genericName, params string[] arguments)
    {
        if (!typeName.StartsWith(genericName + "[", StringComparison.Ordinal)) return false;
        var rest = typeName.AsSpan(genericName.Length);
        if (rest.Length < 2 || rest[0] != '[' || rest[^1] != ']') return false;
        rest = rest[1..^1];
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                if (rest.Length == 0 || rest[0] != ',') return false;
                rest = rest[1..];
            }
            if (rest.Length == 0 || rest[0] != '[') return false;
            int close = rest.IndexOf(']');
            if (close < 0) return false;
            var argument = rest[1..close];
            int comma = argument.IndexOf(',');
            var name = (comma < 0 ? argument : argument[..comma]).Trim();
            if (!name.SequenceEqual(arguments[i])) return false;
            rest = rest[(close + 1)..];
        }
        return rest.Length == 0;
    }
}
