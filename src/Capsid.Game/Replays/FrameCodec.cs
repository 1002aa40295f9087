using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Replays;

/// <summary>Frame deltas are kept in whole units of 1/6000 s: a recorded game runs on the rounded delta, so
/// playback is exact, 1/60 s stays exactly 1f/60f, and the jitter of a real frame clock fits in a byte.</summary>
public static class FrameTime
{
    public const int UnitsPerSecond = 6000;

    public static int ToUnits(float seconds) => (int)MathF.Round(Math.Clamp(seconds, 0f, Time.maximumDeltaTime) * UnitsPerSecond);
    public static float ToSeconds(int units) => units / (float)UnitsPerSecond;
}

/// <summary>Writes each frame against the one before: a flag byte says what changed (delta, keys, fingers,
/// view size) and only that follows. A still finger or held key costs nothing after its first frame.</summary>
public sealed class FrameWriter
{
    private const byte DeltaChanged = 1, KeysChanged = 2, FingersChanged = 4, SizeChanged = 8;

    private readonly ByteBuffer output;
    private readonly InputFrame previous = new();
    private readonly InputFrame beforePrevious = new();
    private int previousUnits = 100;
    private int width, height;

    public FrameWriter(ByteBuffer output, InputFrame before, int width, int height)
    {
        this.output = output;
        previous.CopyFrom(before);
        beforePrevious.CopyFrom(before);
        this.width = width;
        this.height = height;
    }

    public void Write(int units, InputFrame input, int viewWidth, int viewHeight)
    {
        byte flags = 0;
        if (units != previousUnits) flags |= DeltaChanged;
        bool keys = false;
        for (int i = 0; i < input.keys.Length; i++) keys |= input.keys[i] != previous.keys[i];
        if (keys) flags |= KeysChanged;
        if (!SameFingers(input)) flags |= FingersChanged;
        if (viewWidth != width || viewHeight != height) flags |= SizeChanged;
        output.WriteByte(flags);
        if ((flags & DeltaChanged) != 0) output.WriteZigzag(units - previousUnits);
        if (keys) for (int i = 0; i < input.keys.Length; i++) output.WriteVarint(input.keys[i]);
        if ((flags & FingersChanged) != 0) WriteFingers(input);
        if ((flags & SizeChanged) != 0)
        {
            output.WriteVarint((ulong)viewWidth);
            output.WriteVarint((ulong)viewHeight);
            width = viewWidth;
            height = viewHeight;
        }
        previousUnits = units;
        beforePrevious.CopyFrom(previous);
        previous.CopyFrom(input);
    }

    private bool SameFingers(InputFrame input)
    {
        if (input.fingers.Count != previous.fingers.Count) return false;
        for (int i = 0; i < input.fingers.Count; i++) if (input.fingers[i] != previous.fingers[i]) return false;
        return true;
    }

    private void WriteFingers(InputFrame input)
    {
        output.WriteVarint((ulong)input.fingers.Count);
        foreach (var (id, pos) in input.fingers)
        {
            output.WriteVarint((ulong)id);
            // Whole pixels (the mouse, most touch screens) as a small step from where the finger was.
            if (!Whole(pos))
            {
                output.WriteByte(2);
                output.WriteFloat(pos.X);
                output.WriteFloat(pos.Y);
                continue;
            }
            var before = Find(previous, id);
            var earlier = Find(beforePrevious, id);
            if (before is Vector2 b && Whole(b) && earlier is Vector2 e && Whole(e))
            {
                // A moving finger mostly keeps its speed: only the change of speed is written.
                output.WriteByte(3);
                output.WriteZigzag((long)pos.X - (2 * (long)b.X - (long)e.X));
                output.WriteZigzag((long)pos.Y - (2 * (long)b.Y - (long)e.Y));
            }
            else if (before is Vector2 b1 && Whole(b1))
            {
                output.WriteByte(0);
                output.WriteZigzag((long)pos.X - (long)b1.X);
                output.WriteZigzag((long)pos.Y - (long)b1.Y);
            }
            else
            {
                output.WriteByte(1);
                output.WriteZigzag((long)pos.X);
                output.WriteZigzag((long)pos.Y);
            }
        }
    }

    internal static bool Whole(Vector2 p) =>
        p.X == MathF.Floor(p.X) && p.Y == MathF.Floor(p.Y) && MathF.Abs(p.X) < 1e6f && MathF.Abs(p.Y) < 1e6f;

    internal static Vector2? Find(InputFrame frame, int id)
    {
        foreach (var (fid, pos) in frame.fingers) if (fid == id) return pos;
        return null;
    }
}

/// <summary>Reads back what <see cref="FrameWriter"/> wrote, one frame at a time.</summary>
public sealed class FrameReader
{
    private readonly ByteBuffer input;
    private readonly InputFrame scratch = new();
    private readonly InputFrame beforePrevious = new();
    public readonly InputFrame Current = new();
    public int Units { get; private set; } = 100;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public FrameReader(ByteBuffer input, InputFrame before, int width, int height)
    {
        this.input = input;
        input.Position = 0;
        Current.CopyFrom(before);
        beforePrevious.CopyFrom(before);
        Width = width;
        Height = height;
    }

    public bool AtEnd => input.AtEnd;

    public void Next()
    {
        // Fingers not rewritten this frame still shift the history the speed is predicted from.
        scratch.CopyFrom(Current);
        byte flags = input.ReadByte();
        if ((flags & ~15) != 0) throw new InvalidDataException("a frame with unknown contents");
        if ((flags & 1) != 0) Units = checked((int)(Units + input.ReadZigzag()));
        if (Units < 0 || Units > FrameTime.UnitsPerSecond) throw new InvalidDataException("a frame delta out of range");
        if ((flags & 2) != 0) for (int i = 0; i < Current.keys.Length; i++) Current.keys[i] = input.ReadVarint();
        if ((flags & 4) != 0) ReadFingers();
        if ((flags & 8) != 0)
        {
            Width = checked((int)input.ReadVarint());
            Height = checked((int)input.ReadVarint());
        }
        beforePrevious.CopyFrom(scratch);
    }

    private void ReadFingers()
    {
        int count = (int)input.ReadVarint();
        if (count > 20) throw new InvalidDataException("too many fingers");
        Current.fingers.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = checked((int)input.ReadVarint());
            byte kind = input.ReadByte();
            Vector2 pos;
            switch (kind)
            {
                case 0:
                    var b = FrameWriter.Find(scratch, id) ?? throw new InvalidDataException("a finger moved from nowhere");
                    pos = new Vector2(b.X + input.ReadZigzag(), b.Y + input.ReadZigzag());
                    break;
                case 1: pos = new Vector2(input.ReadZigzag(), input.ReadZigzag()); break;
                case 3:
                    var p1 = FrameWriter.Find(scratch, id) ?? throw new InvalidDataException("a finger moved from nowhere");
                    var p2 = FrameWriter.Find(beforePrevious, id) ?? throw new InvalidDataException("a finger moved from nowhere");
                    pos = new Vector2(2 * p1.X - p2.X + input.ReadZigzag(), 2 * p1.Y - p2.Y + input.ReadZigzag());
                    break;
                case 2: pos = new Vector2(input.ReadFloat(), input.ReadFloat()); break;
                default: throw new InvalidDataException("a finger of unknown kind");
            }
            Current.fingers.Add((id, pos));
        }
    }
}
