using System.Globalization;

namespace Brimble.Analytics.Files;

/// <summary>The primitive values of the format: their type codes and how each is written.</summary>
internal static class NrbfPrimitive
{
    /// <summary>The type code of a value the format writes as a primitive, or 0.</summary>
    public static byte CodeOf(object value) => value switch
    {
        bool => NrbfRecord.PrimitiveBoolean,
        byte => NrbfRecord.PrimitiveByte,
        char c when !char.IsSurrogate(c) => NrbfRecord.PrimitiveChar, // a lone half has no UTF-8 form
        decimal => NrbfRecord.PrimitiveDecimal,
        double => NrbfRecord.PrimitiveDouble,
        short => NrbfRecord.PrimitiveInt16,
        int => NrbfRecord.PrimitiveInt32,
        long => NrbfRecord.PrimitiveInt64,
        sbyte => NrbfRecord.PrimitiveSByte,
        float => NrbfRecord.PrimitiveSingle,
        TimeSpan => NrbfRecord.PrimitiveTimeSpan,
        DateTime => NrbfRecord.PrimitiveDateTime,
        ushort => NrbfRecord.PrimitiveUInt16,
        uint => NrbfRecord.PrimitiveUInt32,
        ulong => NrbfRecord.PrimitiveUInt64,
        _ => 0,
    };

    /// <summary>The value's bytes, without its type code.</summary>
    public static void Write(BinaryWriter raw, object value)
    {
        switch (value)
        {
            case bool v: raw.Write(v); break;
            case byte v: raw.Write(v); break;
            case char v: raw.Write(v); break;
            case decimal v: raw.Write(v.ToString(CultureInfo.InvariantCulture)); break; // the format keeps decimals as text
            case double v: raw.Write(v); break;
            case short v: raw.Write(v); break;
            case int v: raw.Write(v); break;
            case long v: raw.Write(v); break;
            case sbyte v: raw.Write(v); break;
            case float v: raw.Write(v); break;
            case TimeSpan v: raw.Write(v.Ticks); break;
            case DateTime v: raw.Write(v.Ticks | ((long)v.Kind << 62)); break; // the ticks with the kind in the top two bits
            case ushort v: raw.Write(v); break;
            case uint v: raw.Write(v); break;
            case ulong v: raw.Write(v); break;
            default: throw new ArgumentException($"A value of type {value.GetType().Name} is not a primitive of the format.", nameof(value));
        }
    }
}
