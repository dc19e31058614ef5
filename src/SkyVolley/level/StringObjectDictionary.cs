
namespace SkyVolley.Level;

/// <summary>Named scene objects. Part of the content model; nothing in the game reads it.</summary>
public sealed class StringObjectDictionary : Dictionary<string, GameObject?>
{
    public StringObjectDictionary() : base(StringComparer.Ordinal) { }
}
