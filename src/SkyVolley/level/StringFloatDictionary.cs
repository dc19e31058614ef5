namespace SkyVolley.Level;

/// <summary>Named numbers; written as a JSON object of names to numbers.</summary>
public sealed class StringFloatDictionary : Dictionary<string, float>
{
    public StringFloatDictionary() : base(StringComparer.Ordinal) { }
}
