using System.Text;

namespace Brimble.Analytics.Files;

/// <summary>The parts every stream of ours shares: the header, strings, null runs, the end.</summary>
internal readonly struct NrbfStreamWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly BinaryWriter writer;
    private readonly bool ownsWriter;

    /// <summary>A writer of its own over <paramref name="stream"/> (left open), disposed with this one.</summary>
    public NrbfStreamWriter(Stream stream)
    {
        writer = CreateWriter(stream);
        ownsWriter = true;
    }

    /// <summary>Writes through a writer the caller keeps (and flushes) for later streams.</summary>
    public NrbfStreamWriter(BinaryWriter writer) => this.writer = writer;

    /// <summary>The writer the format needs: UTF-8 without a byte-order mark, the stream left open.</summary>
    public static BinaryWriter CreateWriter(Stream stream) => new(stream, Utf8, leaveOpen: true);

    public BinaryWriter Raw => writer;

    public void WriteHeader()
    {
        writer.Write(NrbfRecord.SerializedStreamHeader);
        writer.Write(1);  // root id
        writer.Write(-1); // header id
        writer.Write(1);  // major version
        writer.Write(0);  // minor version
    }

    /// <summary>A length-prefixed string: 7-bit-encoded byte count, then UTF-8.</summary>
    public void WriteName(string text) => writer.Write(text);

    public void WriteObjectString(int id, string text)
    {
        writer.Write(NrbfRecord.BinaryObjectString);
        writer.Write(id);
        writer.Write(text);
    }

    public void WriteReference(int id)
    {
        writer.Write(NrbfRecord.MemberReference);
        writer.Write(id);
    }

    public void WriteNulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            writer.Write(NrbfRecord.ObjectNull);
        }
        else if (count <= byte.MaxValue)
        {
            writer.Write(NrbfRecord.ObjectNullMultiple256);
            writer.Write((byte)count);
        }
        else
        {
            writer.Write(NrbfRecord.ObjectNullMultiple);
            writer.Write(count);
        }
    }

    public void WriteEnd() => writer.Write(NrbfRecord.MessageEnd);

    public void Dispose()
    {
        if (ownsWriter) writer.Dispose();
        else writer.Flush();
    }
}
