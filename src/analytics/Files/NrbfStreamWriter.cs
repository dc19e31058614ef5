using System.Text;

namespace Brimble.Analytics.Files;

/// <summary>The parts every stream of ours shares: the header, strings, null runs, the end.</summary>
internal sealed class NrbfStreamWriter : IDisposable
{
    private readonly BinaryWriter writer;

    public NrbfStreamWriter(Stream stream) =>
        writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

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

    public void Dispose() => writer.Dispose();
}
