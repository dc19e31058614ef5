using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brimble.Analytics.Files;

/// <summary>
/// The format's form of an enumeration value: its type's full name, the assembly that names it
/// (mscorlib for the runtime's own, as older readers expect) and the underlying number. Reading
/// turns it back into the enumeration when the type is one of this application's own; only
/// enumeration types are ever looked up, and no assembly from outside the application is loaded.
/// </summary>
internal static class EnumValues
{
    public const string ValueMember = "value__";

    public static (string TypeName, string AssemblyName, object Number) Describe(object value)
    {
        if (value is StoredEnumValue stored) return (stored.TypeName, stored.AssemblyName, stored.Number);
        var type = value.GetType();
        var assembly = type.GetCustomAttribute<TypeForwardedFromAttribute>()?.AssemblyFullName ?? type.Assembly.FullName!;
        return (type.FullName!, assembly, Convert.ChangeType(value, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
    }

    public static bool IsIntegral(object number) => number is byte or sbyte or short or ushort or int or uint or long or ulong;

    /// <summary>The enumeration value, or a <see cref="StoredEnumValue"/> when its type is not this application's.</summary>
    public static object Read(string typeName, string assemblyName, object number)
    {
        var type = Find(typeName, assemblyName);
        if (type is not null && IsIntegral(number)) return Enum.ToObject(type, number);
        return new StoredEnumValue(typeName, assemblyName, number);
    }

    private static Type? Find(string typeName, string assemblyName)
    {
        string? simpleName;
        try { simpleName = new AssemblyName(assemblyName).Name; }
        catch (Exception e) when (e is ArgumentException or FileLoadException) { return null; }
        bool runtimeType = simpleName == "mscorlib";
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!runtimeType && assembly.GetName().Name != simpleName) continue;
            if (EnumIn(assembly, typeName) is { } found) return found;
        }
        if (runtimeType || simpleName is null || !IsShippedWithApplication(simpleName)) return null;
        try { return EnumIn(Assembly.Load(new AssemblyName(simpleName)), typeName); }
        catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException) { return null; }
    }

    // A type the trimmer removed is simply not found: the value is kept as a StoredEnumValue and
    // written back unchanged, which is what happens to a type of another application too.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A removed enumeration type is read as a StoredEnumValue.")]
    private static Type? EnumIn(Assembly assembly, string typeName)
    {
        try { return assembly.GetType(typeName, throwOnError: false) is { IsEnum: true } t ? t : null; }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException) { return null; }
    }

    /// <summary>Whether an assembly of that name is one the application was started with (its own folder and the runtime's).</summary>
    private static bool IsShippedWithApplication(string simpleName)
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list) return false;
        foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(Path.GetFileNameWithoutExtension(path), simpleName, StringComparison.Ordinal)) return true;
        return false;
    }
}
