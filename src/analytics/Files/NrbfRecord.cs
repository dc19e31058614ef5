/*
 * One-byte tags that the writers put before the data and NrbfDecoder reads back. Record,
 * member-type and primitive codes overlap, so position decides the meaning: 6 is a string record,
 * a string-array member or a double. They stay typed byte because BinaryWriter would write an int
 * as four bytes.
 */
namespace Brimble.Analytics.Files;

/// <summary>The record and type codes of an MS-NRBF stream that the client's two files use.</summary>
internal static class NrbfRecord
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Followed by the object's own id and that of an earlier object whose member layout it reuses.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    /// <summary>
    /// The count follows in one byte, so WriteNulls uses this for 2 to 255 nulls; 256 needs
    /// ObjectNullMultiple.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte BinaryLibrary = 12;
    public const byte ArraySingleString = 17;

    // BinaryTypeEnumeration
    public const byte TypePrimitive = 0;
    public const byte TypeObject = 2;
    public const byte TypeSystemClass = 3;
    public const byte TypeStringArray = 6;

    // PrimitiveTypeEnumeration
    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveByte = 2;
    public const byte PrimitiveChar = 3;
    public const byte PrimitiveDecimal = 5;
    public const byte PrimitiveDouble = 6;
    public const byte PrimitiveInt16 = 7;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveInt64 = 9;
    public const byte PrimitiveSByte = 10;
    public const byte PrimitiveSingle = 11;
    public const byte PrimitiveTimeSpan = 12;
    public const byte PrimitiveDateTime = 13;
    public const byte PrimitiveUInt16 = 14;
    public const byte PrimitiveUInt32 = 15;
    public const byte PrimitiveUInt64 = 16;

    /// <summary>
    /// Zero is a real code here, whereas NrbfPrimitive.CodeOf returns 0 for "not a primitive".
    /// </summary>
    public const byte BinaryArraySingle = 0;

    /// <summary>The assembly name older builds wrote, and that readers of those builds expect.</summary>
    public const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
}
