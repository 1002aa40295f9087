using System.IO.Compression;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>A replay that cannot be used, with a message fit to show as it stands.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
    public ReplayFileException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The replay file: a header (magic, format version, game version, scene, seed, date, final score, frame count,
/// final state hash, the game's story, from format 3 the practice start: loop and phase, 0 and 0 for a normal
/// game, then a practice game's best from there), the compressed body (settings, start state, frames, per-second hashes),
/// and a CRC-32 of everything before it. Written to a temporary file and renamed, so a crash leaves no half file.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".capsidreplay";
    /// <summary>The format written. Format 1 (frame times to the unit, the mouse in full every frame) and format 2
    /// (no practice start in the header: every game a normal one) are still read.</summary>
    public const ushort FormatVersion = 3;
    /// <summary>The first format whose header carries the practice start.</summary>
    public const ushort PracticeFormat = 3;
    private const ushort OldestFormat = 1;
    private static readonly byte[] Magic = "CAPSIDRP"u8.ToArray();
    /// <summary>Larger than any real game's body; a length past it means a damaged file, not a huge game.</summary>
    private const int MaxBody = 64 * 1024 * 1024;
    /// <summary>Ten minutes of play take at most 64 KB, so this holds a day's game: a file larger than this is not a
    /// game this Capsid recorded (and a link to a device or a huge file is never read whole).</summary>
    public const int MaxFileSize = 16 * 1024 * 1024;
    /// <summary>The widest or tallest view a game is played in (as the window's own size limit).</summary>
    internal const int MaxSide = 16384;

    public static byte[] ToBytes(Replay r)
    {
        var body = Compress(Body(r));
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            // The format its frames are in: a replay read from an older file saves as it was.
            w.Write((ushort)r.format);
            w.Write(r.gameVersion);
            w.Write(r.scene);
            w.Write(r.seed);
            w.Write(new DateTimeOffset(DateTime.SpecifyKind(r.date, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
            w.Write(r.finalScore);
            w.Write(r.frameCount);
            w.Write(r.finalHash);
            w.Write(r.story.timeSurvived);
            w.Write(r.story.killed);
            w.Write(r.story.converted);
            w.Write(r.story.reached);
            if (r.format >= PracticeFormat)
            {
                w.Write((byte)(r.practice?.loop ?? 0));
                w.Write((byte)(r.practice?.phase ?? 0));
                if (r.practice != null) w.Write(r.practiceBest);
            }
            w.Write(body.Length);
            w.Write(body);
        }
        uint crc = Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(crc));
        return ms.ToArray();
    }

    /// <summary>Writes atomically (a temporary file beside it, flushed, then renamed over); throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> with nothing left behind.</summary>
    public static void Save(Replay r, string path)
    {
        DiskWrites.WriteAtomically(path, ToBytes(r));
        r.path = path;
    }

    /// <summary>Reads a replay file; anything wrong with it is a <see cref="ReplayFileException"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        // Regular files only and never past the limit: a FIFO would hang the game, a link to /dev/zero fill memory.
        try { bytes = FileReads.ReadAllBytes(path, MaxFileSize); }
        catch (FileRefusedException e) { throw new ReplayFileException("it " + e.Reason, e); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFileException("it doesn't exist", new FileRefusedException(path, "doesn't exist", FileKind.Missing));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFileException("it couldn't be read (" + OneLine(e.Message) + ")"); }
        var r = FromBytes(bytes);
        r.path = path;
        return r;
    }

    public static Replay FromBytes(byte[] bytes) => FromBytes(bytes, MaxBody);

    /// <summary>Reads a replay whose packed body may unpack to at most <paramref name="maxBody"/> bytes: unpacking
    /// stops there, so a small file made to unpack huge (a bomb) costs no more than that.</summary>
    public static Replay FromBytes(byte[] bytes, int maxBody)
    {
        int head = Math.Min(bytes.Length, Magic.Length);
        if (head == 0 || !bytes.AsSpan(0, head).SequenceEqual(Magic.AsSpan(0, head)))
            throw new ReplayFileException("it is not a Capsid replay");
        if (bytes.Length < Magic.Length + 2) throw new ReplayFileException("the file is cut short");
        ushort format = BitConverter.ToUInt16(bytes, Magic.Length);
        if (format < OldestFormat || format > FormatVersion)
            throw new ReplayFileException("it is in replay format " + format + ", this Capsid reads formats " + OldestFormat + " to " + FormatVersion);
        if (bytes.Length < Magic.Length + 2 + 4)
            throw new ReplayFileException("the file is cut short");
        uint stored = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        var r = new Replay { format = format };
        try
        {
            using var ms = new MemoryStream(bytes, 0, bytes.Length - 4);
            using var rd = new BinaryReader(ms, Encoding.UTF8);
            rd.ReadBytes(Magic.Length + 2);
            r.gameVersion = rd.ReadString();
            r.scene = rd.ReadString();
            r.seed = rd.ReadInt32();
            r.date = DateTimeOffset.FromUnixTimeMilliseconds(rd.ReadInt64()).UtcDateTime;
            r.finalScore = rd.ReadInt32();
            r.frameCount = rd.ReadInt32();
            r.finalHash = rd.ReadUInt32();
            r.story = new GameResult(rd.ReadSingle(), rd.ReadInt32(), rd.ReadInt32(), rd.ReadString());
            if (format >= PracticeFormat)
            {
                int loop = rd.ReadByte(), phase = rd.ReadByte();
                if (loop != 0 || phase != 0)
                {
                    r.practice = new PracticeStart(loop, phase);
                    r.practiceBest = rd.ReadInt32();
                }
            }
            int length = rd.ReadInt32();
            if (length < 0 || length > MaxBody || length > ms.Length - ms.Position)
                throw new EndOfStreamException();
            if (Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)) != stored)
                throw new ReplayFileException("the file is damaged (its checksum does not match)");
            if (ms.Length - ms.Position != length) throw new ReplayFileException("the file has unknown data after the game");
            ReadBody(r, Decompress(rd.ReadBytes(length), Math.Min(maxBody, MaxBody)));
            Check(r);
        }
        catch (EndOfStreamException) { throw new ReplayFileException("the file is cut short"); }
        catch (ReplayFileException) { throw; }
        // Whatever a file made on purpose trips in the decoders (the unpacker's own errors, bad text, a number
        // past its type) is a damaged file, never a crash.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ReplayFileException("the file is damaged (" + OneLine(e.Message) + ")");
        }
        return r;
    }

    /// <summary>The whole file is checked when it is read, so that playing it can only go as recorded: the header's
    /// numbers, the start state, and every frame decoded once through to the recorded frame count.</summary>
    private static void Check(Replay r)
    {
        if (r.frameCount < 0) throw new InvalidDataException("a negative frame count");
        if (!float.IsFinite(r.story.timeSurvived) || r.story.timeSurvived < 0 || r.story.killed < 0 || r.story.converted < 0)
            throw new InvalidDataException("a story out of range");
        if (r.practice is { } start && (start.loop < 1 || start.phase < 1 || r.practiceBest < 0)) throw new InvalidDataException("a practice start out of range");
        var c = r.clock;
        if (!double.IsFinite(c.time) || !float.IsFinite(c.unscaledTime) || !float.IsFinite(c.fixedTime) || !float.IsFinite(c.accumulator)
            || !float.IsFinite(c.timeScale) || c.time < 0 || c.unscaledTime < 0 || c.fixedTime < 0 || c.accumulator < 0
            || c.accumulator > 1 || c.timeScale < 0 || c.timeScale > 100)
            throw new InvalidDataException("a clock out of range");
        foreach (var s in r.settings)
        {
            if (s.kind == KeyValueStore.StoredKind.Float && !float.IsFinite(s.f)) throw new InvalidDataException("a setting out of range");
            if (s.kind == KeyValueStore.StoredKind.Int && (s.i < int.MinValue || s.i > int.MaxValue)) throw new InvalidDataException("a setting out of range");
        }
        foreach (var (_, pos) in r.inputBefore.fingers)
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) throw new InvalidDataException("a finger out of range");
        if (r.secondHashes.Count > r.frameCount) throw new InvalidDataException("more seconds than frames");
        var reader = new FrameReader(r.frames, r.screenWidth, r.screenHeight, r.format, r.times);
        for (int i = 0; i < r.frameCount; i++)
        {
            try { reader.Next(); }
            catch (EndOfStreamException) { throw new InvalidDataException("its frames end at frame " + i + " of " + r.frameCount); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("frame " + i + ": " + OneLine(e.Message), e); }
        }
        if (!reader.AtEnd) throw new InvalidDataException("frames past the recorded " + r.frameCount);
    }

    internal static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    // The body's flags byte: files that only knew the first flag (0 or 1) read as before.
    private const int DevelopmentFlag = 1, CrashedFlag = 2;

    private static ByteBuffer Body(Replay r)
    {
        var b = new ByteBuffer(r.frames.Length + r.times.Length + 1024);
        b.WriteVarint((ulong)r.settings.Count);
        foreach (var s in r.settings)
        {
            WriteText(b, s.key);
            b.WriteByte((byte)s.kind);
            switch (s.kind)
            {
                case KeyValueStore.StoredKind.Int: b.WriteZigzag(s.i); break;
                case KeyValueStore.StoredKind.Float: b.WriteFloat(s.f); break;
                default: WriteText(b, s.s); break;
            }
        }
        b.WriteByte((byte)((r.developmentBuild ? DevelopmentFlag : 0) | (r.crashed ? CrashedFlag : 0)));
        b.WriteVarint((ulong)r.randomDraws);
        var c = r.clock;
        WriteDouble(b, c.time);
        b.WriteFloat(c.unscaledTime);
        b.WriteFloat(c.fixedTime);
        b.WriteFloat(c.accumulator);
        b.WriteFloat(c.timeScale);
        b.WriteVarint((ulong)r.screenWidth);
        b.WriteVarint((ulong)r.screenHeight);
        WriteHistory(b, r.inputBefore);
        b.WriteVarint((ulong)r.frames.Length);
        for (int i = 0; i < r.frames.Length; i++) b.WriteByte(r.frames.Span[i]);
        if (r.format >= 2)
        {
            b.WriteVarint((ulong)r.times.Length);
            for (int i = 0; i < r.times.Length; i++) b.WriteByte(r.times.Span[i]);
        }
        b.WriteVarint((ulong)r.secondHashes.Count);
        foreach (var h in r.secondHashes) b.WriteVarint(h);
        return b;
    }

    private static void ReadBody(Replay r, ByteBuffer b)
    {
        int settings = Count(b, 10_000);
        for (int i = 0; i < settings; i++)
        {
            var key = ReadText(b);
            var kind = (KeyValueStore.StoredKind)b.ReadByte();
            r.settings.Add(kind switch
            {
                KeyValueStore.StoredKind.Int => new KeyValueStore.StoredValue(key, kind, b.ReadZigzag(), 0, ""),
                KeyValueStore.StoredKind.Float => new KeyValueStore.StoredValue(key, kind, 0, b.ReadFloat(), ""),
                KeyValueStore.StoredKind.Text => new KeyValueStore.StoredValue(key, kind, 0, 0, ReadText(b)),
                _ => throw new InvalidDataException("a setting of unknown kind"),
            });
        }
        byte flags = b.ReadByte();
        if ((flags & ~(DevelopmentFlag | CrashedFlag)) != 0) throw new InvalidDataException("a bad flag");
        r.developmentBuild = (flags & DevelopmentFlag) != 0;
        r.crashed = (flags & CrashedFlag) != 0;
        // Restoring the random source draws them all again: a count no game start reaches would hang the game.
        r.randomDraws = Count(b, MaxDraws);
        r.clock = new Loop.ClockState(ReadDouble(b), b.ReadFloat(), b.ReadFloat(), b.ReadFloat(), b.ReadFloat());
        r.screenWidth = Count(b, MaxSide);
        r.screenHeight = Count(b, MaxSide);
        if (r.screenWidth < 1 || r.screenHeight < 1) throw new InvalidDataException("an empty view");
        ReadHistory(b, r.inputBefore);
        int frameBytes = Count(b, MaxBody);
        if (frameBytes > b.Length - b.Position) throw new EndOfStreamException();
        r.frames = new ByteBuffer(b.Span.Slice(b.Position, frameBytes).ToArray());
        b.Position += frameBytes;
        if (r.format >= 2)
        {
            int timeBytes = Count(b, MaxBody);
            if (timeBytes > b.Length - b.Position) throw new EndOfStreamException();
            r.times = new ByteBuffer(b.Span.Slice(b.Position, timeBytes).ToArray());
            b.Position += timeBytes;
        }
        int hashes = Count(b, 10_000_000);
        for (int i = 0; i < hashes; i++) r.secondHashes.Add(checked((uint)b.ReadVarint()));
        if (!b.AtEnd) throw new InvalidDataException("data after the hashes");
    }

    private static void WriteHistory(ByteBuffer b, InputHistory h)
    {
        b.WriteVarint((ulong)h.keysEffective.Length);
        foreach (var k in h.keysEffective) b.WriteByte(k ? (byte)1 : (byte)0);
        b.WriteVarint((ulong)h.padsEffective.Length);
        foreach (var p in h.padsEffective) b.WriteVarint(p);
        b.WriteVarint((ulong)h.fingers.Count);
        foreach (var (id, pos) in h.fingers)
        {
            b.WriteVarint((ulong)id);
            b.WriteFloat(pos.X);
            b.WriteFloat(pos.Y);
        }
        b.WriteByte(h.stickPushed ? (byte)1 : (byte)0);
        b.WriteZigzag(h.playerPad);
        b.WriteByte((byte)h.lastDevice);
    }

    private static void ReadHistory(ByteBuffer b, InputHistory h)
    {
        // Keys a later build added are simply not held at the start.
        int keys = Count(b, 4096);
        for (int i = 0; i < keys; i++)
        {
            bool on = b.ReadByte() != 0;
            if (i < h.keysEffective.Length) h.keysEffective[i] = on;
        }
        int pads = Count(b, 64);
        for (int i = 0; i < pads; i++)
        {
            uint p = checked((uint)b.ReadVarint());
            if (i < h.padsEffective.Length) h.padsEffective[i] = p;
        }
        int fingers = Count(b, 20);
        for (int i = 0; i < fingers; i++)
            h.fingers.Add((Count(b, 1000), new System.Numerics.Vector2(b.ReadFloat(), b.ReadFloat())));
        h.stickPushed = b.ReadByte() != 0;
        h.playerPad = checked((int)b.ReadZigzag());
        if (h.playerPad < -1 || h.playerPad >= InputFrame.MaxPads) throw new InvalidDataException("a pad out of range");
        byte device = b.ReadByte();
        if (device > (byte)InputDevice.Gamepad) throw new InvalidDataException("an unknown device");
        h.lastDevice = (InputDevice)device;
    }

    private const int MaxDraws = 100_000_000;

    private static int Count(ByteBuffer b, int max)
    {
        ulong v = b.ReadVarint();
        if (v > (ulong)max) throw new InvalidDataException("a count out of range");
        return (int)v;
    }

    private static void WriteText(ByteBuffer b, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        b.WriteVarint((ulong)bytes.Length);
        foreach (var x in bytes) b.WriteByte(x);
    }

    private static string ReadText(ByteBuffer b)
    {
        int n = Count(b, 1 << 20);
        if (n > b.Length - b.Position) throw new EndOfStreamException();
        var s = new UTF8Encoding(false, true).GetString(b.Span.Slice(b.Position, n));
        b.Position += n;
        return s;
    }

    private static void WriteDouble(ByteBuffer b, double d)
    {
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(d);
        for (int i = 0; i < 8; i++) b.WriteByte((byte)(bits >> (8 * i)));
    }

    private static double ReadDouble(ByteBuffer b)
    {
        ulong bits = 0;
        for (int i = 0; i < 8; i++) bits |= (ulong)b.ReadByte() << (8 * i);
        return BitConverter.Int64BitsToDouble((long)bits);
    }

    public static int Quality = 11;
    private static byte[] Compress(ByteBuffer body)
    {
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body.Span, output, out int written, Quality, 22)) throw new InvalidOperationException("compression failed");
        return output.AsSpan(0, written).ToArray();
    }

    private static ByteBuffer Decompress(byte[] data, int maxBody)
    {
        using var input = new MemoryStream(data);
        using var z = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while (true)
        {
            // The unpacker reports a body it cannot unpack as an invalid operation.
            try { n = z.Read(chunk, 0, chunk.Length); }
            catch (InvalidOperationException) { throw new InvalidDataException("its packed body does not unpack"); }
            if (n <= 0) break;
            if (output.Length + n > maxBody) throw new InvalidDataException("the body unpacks too large");
            output.Write(chunk, 0, n);
        }
        return new ByteBuffer(output.ToArray());
    }
}

/// <summary>CRC-32 (IEEE, as zip and PNG use it).</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
