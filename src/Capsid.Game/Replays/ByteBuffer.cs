namespace Capsid.Game.Replays;

/// <summary>A growing byte array with the compact writes and reads of the replay format: varints, zigzag
/// varints, little-endian floats. Grows by doubling, so recording a game allocates only now and then.</summary>
public sealed class ByteBuffer
{
    private byte[] data;
    public int Length { get; private set; }
    /// <summary>Where the next read starts.</summary>
    public int Position { get; set; }

    public ByteBuffer(int capacity = 4096) { data = new byte[Math.Max(16, capacity)]; }

    public ByteBuffer(byte[] bytes)
    {
        data = bytes;
        Length = bytes.Length;
    }

    private ByteBuffer(byte[] bytes, int length)
    {
        data = bytes;
        Length = length;
    }

    /// <summary>Another reader of the same bytes, with a read position of its own.</summary>
    public ByteBuffer View() => new(data, Length);

    public ReadOnlySpan<byte> Span => data.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();

    public void Clear()
    {
        Length = 0;
        Position = 0;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>'s bytes (without allocating when it has the room).</summary>
    public void CopyFrom(ByteBuffer other)
    {
        Clear();
        Room(other.Length);
        other.Span.CopyTo(data);
        Length = other.Length;
    }

    private void Room(int more)
    {
        if (Length + more <= data.Length) return;
        Array.Resize(ref data, Math.Max(data.Length * 2, Length + more));
    }

    public void WriteByte(byte b)
    {
        Room(1);
        data[Length++] = b;
    }

    public void WriteVarint(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            data[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        data[Length++] = (byte)v;
    }

    public void WriteZigzag(long v) => WriteVarint((ulong)((v << 1) ^ (v >> 63)));

    public void WriteFloat(float f)
    {
        Room(4);
        BitConverter.TryWriteBytes(data.AsSpan(Length, 4), f);
        Length += 4;
    }

    public bool AtEnd => Position >= Length;

    public byte ReadByte()
    {
        if (Position >= Length) throw new EndOfStreamException();
        return data[Position++];
    }

    public ulong ReadVarint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number runs on too long");
    }

    public long ReadZigzag()
    {
        ulong v = ReadVarint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public float ReadFloat()
    {
        if (Position + 4 > Length) throw new EndOfStreamException();
        float f = BitConverter.ToSingle(data, Position);
        Position += 4;
        return f;
    }
}
