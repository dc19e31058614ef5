using System.Globalization;

namespace Brimble.Analytics.Files;

/// <summary>
/// An enumeration value read from the user-properties file whose type this process does not
/// have loaded. It keeps the type and the number, so the next save writes it back unchanged,
/// and the event text shows the number, as the name of a value that has none would.
/// </summary>
internal sealed class StoredEnumValue(string typeName, string assemblyName, object number)
{
    public string TypeName { get; } = typeName;
    public string AssemblyName { get; } = assemblyName;
    /// <summary>The boxed value of the underlying integer type.</summary>
    public object Number { get; } = number;

    public override string ToString() => Convert.ToString(Number, CultureInfo.InvariantCulture) ?? "";

    public override bool Equals(object? obj) =>
        obj is StoredEnumValue other && other.TypeName == TypeName && other.AssemblyName == AssemblyName && Equals(other.Number, Number);

    public override int GetHashCode() => HashCode.Combine(TypeName, AssemblyName, Number);
}
