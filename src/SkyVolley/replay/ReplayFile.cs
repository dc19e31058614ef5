/*
 * Turns one recorded try into bytes and back, refusing damaged input on the way in. ToBytes builds
 * each payload in turn and has Section wrap it with its tag, length and checksum. Load reads a
 * file under a size limit and hands it to Parse, which checks the framing and checksum of all the
 * sections before Decode interprets a single field. Decode's errors say only what is wrong, and
 * Parse adds the file name. The payloads hold no field names or tags, so ToBytes and Decode must
 * keep the same fields in the same order.
 */
using System.Globalization;
using System.IO.Compression;

namespace SkyVolley.Replay;

/// <summary>
/// One try, as a replay file holds it. The file is the mark "SVRP", the format version (2 bytes),
/// then five sections in this order, each a kind letter, its length, its bytes and their CRC-32:
/// H the header (game version, level, record, level-content hash, A/B groups, who played, when),
/// S the engine's state at the start (clocks, random seed and state, screen, input held),
/// F the frames (count, then each frame's real time, time scale and input events, deflated),
/// O the outcome and the state hashes (every second of game time, and the end),
/// E the end mark (empty). Reading checks every part and names the first one that is wrong.
/// </summary>
public sealed record ReplayFile
{
    public const ushort FormatVersion = 1;
    public const string Extension = ".svreplay";
    private static ReadOnlySpan<byte> Mark => "SVRP"u8;
    /// <summary>
    /// A section's position here is also its index in the payloads array of Parse. Decode reads
    /// indexes 0 to 3 and Parse tests index 4 as the end mark, so a change of order must be carried
    /// into both.
    /// </summary>
    private static readonly byte[] SectionOrder = "HSFOE"u8.ToArray();
    /// <summary>The largest file read (a minute of play is at most 16 KiB).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Limits the unpacked length a file may state, because Inflate allocates that much before it
    /// unpacks anything. MaxFileBytes cannot do this, as it bounds only the packed size.
    /// </summary>
    private const int MaxFrameBytes = 64 * 1024 * 1024;
    private const int MaxFrames = 10_000_000;
    /// <summary>
    /// Checked before Decode allocates the hash array, so a false count cannot ask for a huge one.
    /// </summary>
    private const int MaxHashes = 1_000_000;

    public string gameVersion { get; init; } = GameVersion.Current;
    public int level { get; init; }
    public int record { get; init; }
    public string contentHash { get; init; } = "";
    public int curveVisibilityGroup { get; init; }
    public int startingThemeGroup { get; init; }
    public int callToActionButtonColorGroup { get; init; }
    /// <summary>Who played: "window", or the simulated player ("perfect", "human").</summary>
    public string player { get; init; } = "window";
    /// <summary>
    /// Must already be UTC: only the ticks are stored, Decode marks them as UTC, and FileName
    /// prints them without conversion.
    /// </summary>
    public DateTime recordedUtc { get; init; }
    /// <summary>
    /// Has no usable default. This and the outcome must be set before ToBytes, which dereferences
    /// both.
    /// </summary>
    public TryStart start { get; init; } = null!;
    public int frameCount { get; init; }
    /// <summary>
    /// The frames unpacked: ToBytes deflates them and Decode inflates them again, so the length
    /// here is not the length in the file.
    /// </summary>
    public byte[] frames { get; init; } = [];
    public ReplayOutcome outcome { get; init; } = null!;
    /// <summary>
    /// Seconds 1, 2, 3 and so on, then one entry with second 0 for the end of the try. Decode
    /// refuses a list that lacks that last entry.
    /// </summary>
    public IReadOnlyList<StateHash> hashes { get; init; } = [];

    /// <summary>Real seconds the try lasted (the sum of its frames' times).</summary>
    public double RealSeconds { get; init; }

    public byte[] ToBytes()
    {
        var file = new ByteWriter(frames.Length + 1024);
        file.Bytes(Mark);
        // Low byte first, as Parse reads it: version 1 becomes 01 00.
        file.Byte((byte)FormatVersion);
        file.Byte((byte)(FormatVersion >> 8));
        // One buffer serves every section, so each must go through Section before the next Clear
        // empties it.
        var part = new ByteWriter(1024);

        part.Text(gameVersion);
        part.VarUInt((ulong)level);
        part.VarUInt((ulong)record);
        part.Text(contentHash);
        part.VarUInt((ulong)curveVisibilityGroup);
        part.VarUInt((ulong)startingThemeGroup);
        part.VarUInt((ulong)callToActionButtonColorGroup);
        part.Text(player);
        part.VarInt(recordedUtc.Ticks);
        Section(file, (byte)'H', part);

        part.Clear();
        start.Write(part);
        Section(file, (byte)'S', part);

        part.Clear();
        part.VarUInt((ulong)frameCount);
        // The unpacked length goes ahead of the packed bytes so that Inflate can size its buffer.
        // The packed length needs no field, being whatever is left of the section.
        part.VarUInt((ulong)frames.Length);
        part.Bytes(Deflate(frames));
        Section(file, (byte)'F', part);

        part.Clear();
        part.Byte((byte)outcome.result);
        part.VarUInt((ulong)outcome.stage);
        part.VarUInt((ulong)outcome.stages);
        part.VarUInt((ulong)outcome.stars);
        part.VarUInt((ulong)outcome.shots);
        part.VarUInt((ulong)outcome.bulletCount);
        part.VarUInt((ulong)outcome.goldenBulletCount);
        part.VarUInt((ulong)hashes.Count);
        foreach (var h in hashes)
        {
            part.VarUInt((ulong)h.Second);
            part.VarUInt((ulong)h.Frame);
            part.UInt64(h.Hash);
        }
        Section(file, (byte)'O', part);

        part.Clear();
        // An empty payload still gets a length of 0 and a checksum, here of the tag alone. Its
        // presence shows that the file was not cut off after the outcome.
        Section(file, (byte)'E', part);
        return file.Written.ToArray();
    }

    /// <summary>
    /// The checksum covers the tag and the payload but not the length. Parse must compute it over
    /// the same bytes and read it little-endian as well.
    /// </summary>
    private static void Section(ByteWriter file, byte tag, ByteWriter part)
    {
        file.Byte(tag);
        file.VarUInt((ulong)part.Length);
        file.Bytes(part.Written);
        Span<byte> crc = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(tag, part.Written));
        file.Bytes(crc);
    }

    /// <summary>Reads and checks a file; every fault is a <see cref="ReplayFileException"/> with one line naming it.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            // Checking the length first lets the message give the real size. The limit passed to
            // the read below still holds for a file this test does not stop.
            var info = new FileInfo(path);
            if (info.Exists && FileKinds.Of(path) == FileKind.Regular && info.Length > MaxFileBytes)
                throw new ReplayFileException($"{path}: {info.Length} bytes, more than any replay holds ({MaxFileBytes})");
            // Only a regular file, and no more than a replay holds: a FIFO or a device cannot hang the read.
            bytes = DataFile.ReadIfPresent(path, MaxFileBytes) ?? throw new ReplayFileException($"{path}: no such replay file");
        }
        catch (DataFileException e)
        {
            throw new ReplayFileException(e.Problem == DataFileProblem.TooLarge
                ? $"{path}: more than any replay holds ({MaxFileBytes} bytes)"
                : $"{path}: {e.Reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(bytes, path);
    }

    public static ReplayFile Parse(byte[] bytes, string name)
    {
        var r = new ByteReader(bytes);
        // The length is tested first because slicing an array shorter than the mark would throw.
        if (bytes.Length < Mark.Length || !bytes.AsSpan(0, Mark.Length).SequenceEqual(Mark))
            throw new ReplayFileException($"{name}: not a SkyVolley replay (it does not begin with the replay mark)");
        r.Bytes(Mark.Length, "mark");
        if (r.Remaining < 2) throw new ReplayFileException($"{name}: truncated: it ends within its format version");
        // C# evaluates operands left to right, so the first byte read is the low one: 01 00 gives
        // 1 | 0 << 8 = 1.
        int version = r.Byte("version") | r.Byte("version") << 8;
        if (version != FormatVersion)
            throw new ReplayFileException($"{name}: replay format version {version}; this game reads version {FormatVersion}");

        var payloads = new (int Offset, int Length)[SectionOrder.Length];
        for (int s = 0; s < SectionOrder.Length; s++)
        {
            var what = SectionName(SectionOrder[s]);
            if (r.AtEnd) throw new ReplayFileException($"{name}: truncated: it ends before its {what}");
            byte tag = r.Byte(what);
            if (tag != SectionOrder[s])
                throw new ReplayFileException($"{name}: damaged: a section of kind 0x{tag:x2} where its {what} belongs");
            int length;
            // A length above MaxFileBytes cannot fit in a file that Load accepts, so it is
            // reported as truncation too.
            try { length = r.Count(what, MaxFileBytes); }
            catch (ReplayFormatException) { throw new ReplayFileException($"{name}: truncated: it ends within its {what}"); }
            // The 4 is the checksum after the payload: a length of 10 needs 14 bytes, so 13
            // remaining means a cut file. The cap on length keeps the sum from overflowing.
            if (r.Remaining < length + 4)
                throw new ReplayFileException($"{name}: truncated: it ends within its {what}");
            int offset = r.Position;
            r.Bytes(length, what);
            uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(r.Bytes(4, what));
            if (stored != Crc32.Of(tag, bytes.AsSpan(offset, length)))
                throw new ReplayFileException($"{name}: damaged: its {what} does not match its checksum");
            payloads[s] = (offset, length);
        }
        if (!r.AtEnd) throw new ReplayFileException($"{name}: damaged: {r.Remaining} bytes follow its end mark");
        if (payloads[4].Length != 0) throw new ReplayFileException($"{name}: damaged: its end mark holds data");

        try
        {
            // Reached only once every section has matched its checksum. A failure from here on
            // means values that make no sense, not bytes changed since the checksum was taken.
            return Decode(bytes, payloads);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFileException($"{name}: damaged: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFileException($"{name}: damaged: its frames do not unpack ({e.Message})");
        }
    }

    private static ReplayFile Decode(byte[] bytes, (int Offset, int Length)[] at)
    {
        var h = new ByteReader(bytes.AsSpan(at[0].Offset, at[0].Length));
        var gameVersion = h.Text("the header's game version", 64);
        int level = h.Count("the header's level", int.MaxValue);
        int record = h.Count("the header's record", 100_000);
        var contentHash = h.Text("the header's content hash", 128);
        int curve = h.Count("the header's A/B group", 2);
        int theme = h.Count("the header's A/B group", 2);
        int color = h.Count("the header's A/B group", 2);
        var player = h.Text("the header's player", 64);
        long ticks = h.VarInt("the header's time");
        // The DateTime constructor throws ArgumentOutOfRangeException for such ticks, which Parse
        // does not catch, so they are turned into a format error here.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new ReplayFormatException("the header's time is no date");
        End(ref h, "the header");

        var s = new ByteReader(bytes.AsSpan(at[1].Offset, at[1].Length));
        var start = TryStart.Read(ref s);
        End(ref s, "the start section");

        var f = new ByteReader(bytes.AsSpan(at[2].Offset, at[2].Length));
        int frameCount = f.Count("the frame count", MaxFrames);
        int rawLength = f.Count("the frames' length", MaxFrameBytes);
        var frames = Inflate(f.Bytes(f.Remaining, "the frames"), rawLength);
        // Every frame is read once now: nothing is played from frames that do not decode to the end.
        double seconds = ReplayPlayer.Validate(start, frames, frameCount);

        var o = new ByteReader(bytes.AsSpan(at[3].Offset, at[3].Length));
        byte result = o.Byte("the outcome");
        // Casting a byte to an enum accepts any number, so the value is checked before the cast.
        if (result is not ((byte)TryResult.Passed or (byte)TryResult.Failed)) throw new ReplayFormatException($"the outcome: result {result} is neither passed nor failed");
        var outcome = new ReplayOutcome
        {
            result = (TryResult)result,
            stage = o.Count("the outcome's stage", 1000),
            stages = o.Count("the outcome's stages", 1000),
            stars = o.Count("the outcome's stars", 3),
            shots = o.Count("the outcome's shots", 1000),
            bulletCount = o.Count("the outcome's bullets", 1000),
            goldenBulletCount = o.Count("the outcome's golden bullets", 1000),
        };
        int count = o.Count("the hash count", MaxHashes);
        // Also guards hashes[^1] below, which would throw on an empty array.
        if (count == 0) throw new ReplayFormatException("the outcome has no final state hash");
        var hashes = new StateHash[count];
        for (int i = 0; i < count; i++)
        {
            int second = o.Count("a state hash's second", int.MaxValue);
            int frame = o.Count("a state hash's frame", frameCount);
            hashes[i] = new StateHash(second, frame, o.UInt64("a state hash"));
            bool last = i == count - 1;
            // Second 0 must occur at the last entry and nowhere else, the others must count up
            // from 1 without gaps, and frames may repeat but not fall. Seconds 1, 2, 0 pass, as
            // does a lone 0 for a try shorter than a second; 1, 3, 0 and 2, 0 are refused.
            if ((second == 0) != last || (i > 0 && (frame < hashes[i - 1].Frame || (!last && second != hashes[i - 1].Second + 1))) || (i == 0 && !last && second != 1))
                throw new ReplayFormatException("the state hashes are not one per second followed by the end's");
        }
        if (hashes[^1].Frame != frameCount) throw new ReplayFormatException("the final state hash is not taken at the last frame");
        End(ref o, "the outcome section");

        return new ReplayFile
        {
            gameVersion = gameVersion,
            level = level,
            record = record,
            contentHash = contentHash,
            curveVisibilityGroup = curve,
            startingThemeGroup = theme,
            callToActionButtonColorGroup = color,
            player = player,
            recordedUtc = new DateTime(ticks, DateTimeKind.Utc),
            start = start,
            frameCount = frameCount,
            frames = frames,
            outcome = outcome,
            hashes = hashes,
            RealSeconds = seconds,
        };
    }

    private static void End(ref ByteReader r, string what)
    {
        // Bytes left over mean that the fields were not laid out as Decode read them, even though
        // the checksum matched.
        if (!r.AtEnd) throw new ReplayFormatException($"{what} holds {r.Remaining} bytes more than it should");
    }

    /// <summary>
    /// Called only with tags from SectionOrder, so the default arm stands for E.
    /// </summary>
    private static string SectionName(byte tag) => tag switch
    {
        (byte)'H' => "header",
        (byte)'S' => "start section",
        (byte)'F' => "frames section",
        (byte)'O' => "outcome section",
        _ => "end mark",
    };

    private static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        using var output = new MemoryStream();
        // This inner using must end before ToArray: DeflateStream writes its final data when
        // disposed, and without that the packed bytes would be incomplete.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(raw);
        return output.ToArray();
    }

    private static byte[] Inflate(ReadOnlySpan<byte> packed, int rawLength)
    {
        var raw = new byte[rawLength];
        using var input = new MemoryStream(packed.ToArray());
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        int read = 0;
        // Read may return fewer bytes than asked for before the end, so only a return of 0 means
        // the data ran out.
        while (read < rawLength)
        {
            int n = inflate.Read(raw, read, rawLength - read);
            if (n == 0) throw new ReplayFormatException($"the frames unpack to {read} bytes, not the {rawLength} stated");
            read += n;
        }
        // The loop stops at the stated length, so one more read is needed to notice surplus data.
        if (inflate.ReadByte() >= 0) throw new ReplayFormatException($"the frames unpack to more than the {rawLength} bytes stated");
        return raw;
    }

    /// <summary>The file's name in a folder of replays: when, which level, how it ended.</summary>
    public string FileName(string? suffix = null)
    {
        // Fixed-width parts from year down to millisecond make names sort by time when compared as
        // text.
        var when = recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var end = outcome.passed ? $"passed-{outcome.stars}star" : $"failed-stage{outcome.stage}";
        // Level 7 failed at stage 2 ends in "-level007-failed-stage2.svreplay"; a suffix goes just
        // before the extension.
        return $"{when}-level{level:000}-{end}{suffix}{Extension}";
    }
}
