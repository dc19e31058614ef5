/*
 * Walks two object graphs in step and stops at the first place where they differ, so a failed test
 * names one exact path instead of just saying that two records are unequal. FirstDifference calls
 * itself for each member, element or entry, adding to the path as it goes down, and AssertEqual
 * turns its answer into a test failure. The graphs must have no cycles, because objects already
 * visited are not remembered.
 */
using System.Collections;
using System.Reflection;

namespace SkyVolley.Tests.Level;

/// <summary>
/// Compares two object graphs by their public fields and readable properties, lists element by
/// element and dictionaries entry by entry; value types and strings by Equals.
/// </summary>
internal static class FieldByField
{
    /// <summary>The path of the first difference, or null when the graphs are equal.</summary>
    public static string? FirstDifference(object? expected, object? actual, string path = "$")
    {
        if (expected is null || actual is null)
            return expected is null && actual is null ? null : $"{path}: {Show(expected)} vs {Show(actual)}";
        var type = expected.GetType();
        // Types must match exactly, so that the casts and member reads below fit both objects. An
        // array and a list with the same elements therefore count as different.
        if (type != actual.GetType()) return $"{path}: type {type.Name} vs {actual.GetType().Name}";
        if (type.IsValueType || expected is string)
            return expected.Equals(actual) ? null : $"{path}: {Show(expected)} vs {Show(actual)}";

        // Equal counts and every expected key present mean that the key sets are the same, so the
        // actual side's keys need no loop of their own.
        if (expected is IDictionary ed)
        {
            var ad = (IDictionary)actual;
            if (ed.Count != ad.Count) return $"{path}: {ed.Count} entries vs {ad.Count}";
            foreach (DictionaryEntry entry in ed)
            {
                if (!ad.Contains(entry.Key)) return $"{path}[{entry.Key}]: missing";
                var d = FirstDifference(entry.Value, ad[entry.Key], $"{path}[{entry.Key}]");
                if (d is not null) return d;
            }
            return null;
        }
        if (expected is IList el)
        {
            var al = (IList)actual;
            if (el.Count != al.Count) return $"{path}: {el.Count} elements vs {al.Count}";
            for (int i = 0; i < el.Count; i++)
            {
                var d = FirstDifference(el[i], al[i], $"{path}[{i}]");
                if (d is not null) return d;
            }
            return null;
        }

        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var d = FirstDifference(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
            if (d is not null) return d;
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Write-only properties have no value to read and indexers need an argument, so both
            // are passed over.
            if (!property.CanRead || property.GetIndexParameters().Length > 0) continue;
            var d = FirstDifference(property.GetValue(expected), property.GetValue(actual), $"{path}.{property.Name}");
            if (d is not null) return d;
        }
        return null;
    }

    public static void AssertEqual(object? expected, object? actual)
    {
        var difference = FirstDifference(expected, actual);
        Assert.True(difference is null, $"records differ at {difference}");
    }

    /// <summary>
    /// The R format keeps enough digits to read a float back exactly, so two close but unequal
    /// floats print differently.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "?",
    };
}
