using System.IO.Compression;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Replays;

/// <summary>A replay that cannot be used, with a message fit to show as it stands.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}

/// <summary>
/// The replay file: a header (magic, format version, game version, scene, seed, date, final score, frame count,
/// final state hash, the game's story), the compressed body (settings, start state, frames, per-second hashes),
/// and a CRC-32 of everything before it. Written to a temporary file and renamed, so a crash leaves no half file.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".capsidreplay";
    public const ushort FormatVersion = 1;
    private static readonly byte[] Magic = "CAPSIDRP"u8.ToArray();
    /// <summary>Larger than any real game's body; a length past it means a damaged file, not a huge game.</summary>
    private const int MaxBody = 64 * 1024 * 1024;

    public static byte[] ToBytes(Replay r)
    {
        var body = Compress(Body(r));
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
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
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { throw new ReplayFileException("there is no file " + path); }
        catch (DirectoryNotFoundException) { throw new ReplayFileException("there is no file " + path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFileException("it couldn't be read (" + e.Message + ")"); }
        var r = FromBytes(bytes);
        r.path = path;
        return r;
    }

    public static Replay FromBytes(byte[] bytes)
    {
        int head = Math.Min(bytes.Length, Magic.Length);
        if (head == 0 || !bytes.AsSpan(0, head).SequenceEqual(Magic.AsSpan(0, head)))
            throw new ReplayFileException("it is not a Capsid replay");
        if (bytes.Length < Magic.Length + 2) throw new ReplayFileException("the file is cut short");
        ushort format = BitConverter.ToUInt16(bytes, Magic.Length);
        if (format != FormatVersion)
            throw new ReplayFileException("it is in replay format " + format + ", this Capsid reads format " + FormatVersion);
        if (bytes.Length < Magic.Length + 2 + 4)
            throw new ReplayFileException("the file is cut short");
        uint stored = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        var r = new Replay();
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
            int length = rd.ReadInt32();
            if (length < 0 || length > MaxBody || length > ms.Length - ms.Position)
                throw new EndOfStreamException();
            if (Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)) != stored)
                throw new ReplayFileException("the file is damaged (its checksum does not match)");
            if (ms.Length - ms.Position != length) throw new ReplayFileException("the file has unknown data after the game");
            ReadBody(r, Decompress(rd.ReadBytes(length)));
        }
        catch (EndOfStreamException) { throw new ReplayFileException("the file is cut short"); }
        catch (Exception e) when (e is InvalidDataException or OverflowException or ArgumentException or DecoderFallbackException or FormatException)
        {
            throw new ReplayFileException("the file is damaged (" + e.Message + ")");
        }
        if (r.frameCount < 0) throw new ReplayFileException("the file is damaged (a negative frame count)");
        return r;
    }

    // The body's flags byte: files that only knew the first flag (0 or 1) read as before.
    private const int DevelopmentFlag = 1, CrashedFlag = 2;

    private static ByteBuffer Body(Replay r)
    {
        var b = new ByteBuffer(r.frames.Length + 1024);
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
        r.randomDraws = checked((long)b.ReadVarint());
        r.clock = new Loop.ClockState(ReadDouble(b), b.ReadFloat(), b.ReadFloat(), b.ReadFloat(), b.ReadFloat());
        r.screenWidth = Count(b, 100_000);
        r.screenHeight = Count(b, 100_000);
        if (r.screenWidth < 1 || r.screenHeight < 1) throw new InvalidDataException("an empty view");
        ReadHistory(b, r.inputBefore);
        int frameBytes = Count(b, MaxBody);
        if (frameBytes > b.Length - b.Position) throw new EndOfStreamException();
        r.frames = new ByteBuffer(b.Span.Slice(b.Position, frameBytes).ToArray());
        b.Position += frameBytes;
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

    public static int Quality = 10;
    private static byte[] Compress(ByteBuffer body)
    {
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body.Span, output, out int written, Quality, 22)) throw new InvalidOperationException("compression failed");
        return output.AsSpan(0, written).ToArray();
    }

    private static ByteBuffer Decompress(byte[] data)
    {
        using var input = new MemoryStream(data);
        using var z = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
        {
            output.Write(chunk, 0, n);
            if (output.Length > MaxBody) throw new InvalidDataException("the body unpacks too large");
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
