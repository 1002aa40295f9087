using System.Numerics;
using System.Text;
using Capsid.Engine;

namespace Capsid.Game.Replays;

/// <summary>Frame deltas are kept in whole units of 1/60000 s: a recorded game runs on the rounded delta, so
/// playback is exact, 1/60 s stays exactly 1f/60f, a 144 Hz frame is off by less than a thousandth, and the
/// jitter of a real frame clock fits in a byte or two. Pad axes
/// are kept in steps of 1/512 the same way (finer than any stick is held).</summary>
public static class FrameTime
{
    public const int UnitsPerSecond = 60000;
    public const int AxisSteps = 512;

    public static int ToUnits(float seconds) => (int)MathF.Round(Math.Clamp(seconds, 0f, Time.maximumDeltaTime) * UnitsPerSecond);
    public static float ToSeconds(int units) => units / (float)UnitsPerSecond;

    public static int AxisToSteps(float v) => (int)MathF.Round(Math.Clamp(v, -1f, 1f) * AxisSteps);
    public static float StepsToAxis(int steps) => steps / (float)AxisSteps;

    /// <summary>Rounds the pads' axes of the coming frame to what a recording keeps.</summary>
    public static void RoundAxes(InputFrame frame)
    {
        for (int i = 0; i < frame.pads.Length; i++)
        {
            ref var p = ref frame.pads[i];
            p.leftX = StepsToAxis(AxisToSteps(p.leftX));
            p.leftY = StepsToAxis(AxisToSteps(p.leftY));
            p.rightX = StepsToAxis(AxisToSteps(p.rightX));
            p.rightY = StepsToAxis(AxisToSteps(p.rightY));
            p.leftTrigger = StepsToAxis(AxisToSteps(p.leftTrigger));
            p.rightTrigger = StepsToAxis(AxisToSteps(p.rightTrigger));
        }
    }
}

/// <summary>What a recording keeps of the frame clock, and what the recorded game then runs on: frame times in
/// steps of 1/2400 s (1/60 s is 40 of them), the rounding carried to the next frame so that game time keeps up
/// with the clock. The jitter of a busy machine then takes a few values, not a few hundred.</summary>
public sealed class FrameClock
{
    public const int Step = 25;
    private float carry;

    public int Next(float seconds)
    {
        float exact = Math.Clamp(seconds, 0f, Time.maximumDeltaTime) * FrameTime.UnitsPerSecond + carry;
        int most = (int)(Time.maximumDeltaTime * FrameTime.UnitsPerSecond) / Step * Step;
        int units = Math.Clamp((int)MathF.Round(exact / Step) * Step, 0, Math.Min(most, FrameTime.UnitsPerSecond));
        carry = Math.Clamp(exact - units, -Step, Step);
        return units;
    }
}

/// <summary>What a recording keeps of the pads' axes, and what the recorded game then runs on: steps of 1/512, and
/// an axis that moves less than <see cref="Band"/> steps from the value kept stays where it was, so that the
/// noise of a stick held still is not a change every frame. Rest, the ends and every larger move are exact.</summary>
public sealed class StickSteadier
{
    public const int Band = 8;
    private const int Axes = 6;
    private readonly int[] kept = new int[InputFrame.MaxPads * Axes];

    public void Apply(InputFrame frame)
    {
        for (int i = 0; i < frame.pads.Length; i++)
        {
            ref var p = ref frame.pads[i];
            if (!p.connected)
            {
                Array.Clear(kept, i * Axes, Axes);
                continue;
            }
            p.leftX = Steady(i * Axes, p.leftX);
            p.leftY = Steady(i * Axes + 1, p.leftY);
            p.rightX = Steady(i * Axes + 2, p.rightX);
            p.rightY = Steady(i * Axes + 3, p.rightY);
            p.leftTrigger = Steady(i * Axes + 4, p.leftTrigger);
            p.rightTrigger = Steady(i * Axes + 5, p.rightTrigger);
        }
    }

    private float Steady(int slot, float value)
    {
        int steps = FrameTime.AxisToSteps(value);
        ref int k = ref kept[slot];
        if (Math.Abs(steps - k) >= Band || steps == 0 || Math.Abs(steps) == FrameTime.AxisSteps) k = steps;
        return FrameTime.StepsToAxis(k);
    }
}

/// <summary>The parts of a frame of input, as flag bits of its first byte.</summary>
[Flags]
internal enum FramePart : byte
{
    Delta = 1, KeysHeld = 2, Fingers = 4, ViewSize = 8, KeysPressed = 16, Mouse = 32, Pads = 64,
    /// <summary>Typed text in the first format; since then a byte of <see cref="FrameEvent"/> flags and what they need.</summary>
    Events = 128,
}

[Flags]
internal enum FrameEvent : byte { Text = 1, FocusLost = 2 }

/// <summary>How the mouse is written since the second format: a byte of its point's kind and these flags.</summary>
internal static class MouseHead
{
    public const byte KindMask = 7, Moved = 8, Wheel = 16;
    /// <summary>Where finger 0 is (the left button held): nothing more to write.</summary>
    public const byte AtFinger = 4;
}

/// <summary>Writes each frame against the one before: a flag byte says what changed (delta, held keys, fingers,
/// view size, mouse, pads) or happened (key presses, typed text), and only that follows. A held key or a still
/// finger costs nothing after its first frame; a moving finger costs its change of speed.</summary>
public sealed class FrameWriter
{
    private readonly ByteBuffer output;
    /// <summary>Where the frame times go, one for every frame, when they are kept apart from the input (a replay
    /// does so: alone, a clock's jitter packs far smaller); null keeps them among the input.</summary>
    private readonly ByteBuffer? times;
    private readonly InputFrame previous = new();
    private readonly InputFrame beforePrevious = new();
    private int reference = 1000;
    private int width, height;

    /// <summary>A frame clock jitters about a steady rate: deltas are written against that rate, which follows
    /// the recorded deltas slowly, rather than against the frame before.</summary>
    internal static int Follow(int reference, int units) => reference + (units - reference) / 8;

    public FrameWriter(ByteBuffer output, int width, int height, ByteBuffer? times = null)
    {
        this.output = output;
        this.times = times;
        this.width = width;
        this.height = height;
    }

    /// <summary>A delta that is a whole number of clock steps is written in steps; any other exactly.</summary>
    private void WriteDelta(int units)
    {
        long v = units - reference;
        var to = times ?? output;
        if (v % FrameClock.Step == 0) to.WriteVarint(Zigzag(v / FrameClock.Step) << 1);
        else to.WriteVarint((Zigzag(v) << 1) | 1);
    }

    internal static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));
    internal static long Unzigzag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>The steady rate a clock's steps are written against: it follows the deltas slowly, on the steps.</summary>
    internal static int FollowSteps(int reference, int units)
    {
        int target = reference + (units - reference) / 8;
        return (int)Math.Round(target / (double)FrameClock.Step, MidpointRounding.ToZero) * FrameClock.Step;
    }

    public void Write(int units, InputFrame input, int viewWidth, int viewHeight)
    {
        FramePart parts = 0;
        if (units != reference && times == null) parts |= FramePart.Delta;
        if (!SameBits(input.keysHeld, previous.keysHeld)) parts |= FramePart.KeysHeld;
        if (AnySet(input.keysPressed)) parts |= FramePart.KeysPressed;
        if (!SameFingers(input, previous)) parts |= FramePart.Fingers;
        if (viewWidth != width || viewHeight != height) parts |= FramePart.ViewSize;
        if (input.mousePosition != previous.mousePosition || input.mouseMoved || input.mouseWheel != 0) parts |= FramePart.Mouse;
        if (!SamePads(input, previous)) parts |= FramePart.Pads;
        FrameEvent events = (input.text.Length > 0 ? FrameEvent.Text : 0) | (input.focusLost ? FrameEvent.FocusLost : 0);
        if (events != 0) parts |= FramePart.Events;

        output.WriteByte((byte)parts);
        if ((parts & FramePart.Delta) != 0 || times != null) WriteDelta(units);
        if ((parts & FramePart.KeysHeld) != 0) WriteBits(input.keysHeld);
        if ((parts & FramePart.KeysPressed) != 0) WriteBits(input.keysPressed);
        if ((parts & FramePart.Fingers) != 0) WriteFingers(input);
        if ((parts & FramePart.ViewSize) != 0)
        {
            output.WriteVarint((ulong)viewWidth);
            output.WriteVarint((ulong)viewHeight);
            width = viewWidth;
            height = viewHeight;
        }
        if ((parts & FramePart.Mouse) != 0) WriteMouse(input);
        if ((parts & FramePart.Pads) != 0) WritePads(input);
        if ((parts & FramePart.Events) != 0)
        {
            output.WriteByte((byte)events);
            if ((events & FrameEvent.Text) != 0)
            {
                var bytes = Encoding.UTF8.GetBytes(input.text);
                output.WriteVarint((ulong)bytes.Length);
                foreach (var b in bytes) output.WriteByte(b);
            }
        }
        reference = FollowSteps(reference, units);
        previous.CopyTo(beforePrevious);
        input.CopyTo(previous);
    }

    private static bool SameBits(bool[] a, bool[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    private static bool AnySet(bool[] a)
    {
        for (int i = 0; i < a.Length; i++) if (a[i]) return true;
        return false;
    }

    internal static bool SameFingers(InputFrame a, InputFrame b)
    {
        if (a.fingers.Count != b.fingers.Count) return false;
        for (int i = 0; i < a.fingers.Count; i++) if (a.fingers[i] != b.fingers[i]) return false;
        return true;
    }

    internal static bool SamePads(InputFrame a, InputFrame b)
    {
        for (int i = 0; i < a.pads.Length; i++) if (!Same(a.pads[i], b.pads[i])) return false;
        return true;
    }

    // Field by field: the struct's own Equals boxes and reflects, every frame.
    private static bool Same(in GamepadState p, in GamepadState q) =>
        p.connected == q.connected && p.held == q.held && p.pressed == q.pressed && p.leftX == q.leftX && p.leftY == q.leftY &&
        p.rightX == q.rightX && p.rightY == q.rightY && p.leftTrigger == q.leftTrigger && p.rightTrigger == q.rightTrigger;

    private void WriteBits(bool[] bits)
    {
        for (int w = 0; w < bits.Length; w += 64)
        {
            ulong word = 0;
            for (int i = 0; i < 64 && w + i < bits.Length; i++) if (bits[w + i]) word |= 1UL << i;
            output.WriteVarint(word);
        }
    }

    private void WriteFingers(InputFrame input)
    {
        output.WriteVarint((ulong)input.fingers.Count);
        foreach (var f in input.fingers)
        {
            output.WriteVarint((ulong)f.id);
            output.WriteByte((byte)((f.held ? 1 : 0) | (f.pressed ? 2 : 0)));
            var before = Find(previous, f.id);
            var earlier = Find(beforePrevious, f.id);
            if (before is Vector2 b && earlier is Vector2 e && Whole(f.position) && Whole(b) && Whole(e))
            {
                // A moving finger mostly keeps its speed: only the change of speed is written.
                output.WriteByte(3);
                output.WriteZigzag((long)f.position.X - (2 * (long)b.X - (long)e.X));
                output.WriteZigzag((long)f.position.Y - (2 * (long)b.Y - (long)e.Y));
            }
            else WritePoint(f.position, before ?? new Vector2(float.NaN));
        }
    }

    /// <summary>The mouse where the left button's finger is costs its head byte alone; a moving one, as a finger,
    /// its change of speed.</summary>
    private void WriteMouse(InputFrame input)
    {
        var p = input.mousePosition;
        var b = previous.mousePosition;
        var e = beforePrevious.mousePosition;
        byte flags = (byte)((input.mouseMoved ? MouseHead.Moved : 0) | (input.mouseWheel != 0 ? MouseHead.Wheel : 0));
        if (Find(input, 0) == p)
        {
            output.WriteByte((byte)(MouseHead.AtFinger | flags));
        }
        else if (Whole(p) && Whole(b) && Whole(e))
        {
            output.WriteByte((byte)(3 | flags));
            output.WriteZigzag((long)p.X - (2 * (long)b.X - (long)e.X));
            output.WriteZigzag((long)p.Y - (2 * (long)b.Y - (long)e.Y));
        }
        else WritePoint(p, b, flags);
        if (input.mouseWheel != 0) output.WriteFloat(input.mouseWheel);
    }

    /// <summary>Whole pixels (the mouse, most touch screens) as a step from where it was; anything else exactly.</summary>
    private void WritePoint(Vector2 p, Vector2 before, byte flags = 0)
    {
        if (!Whole(p))
        {
            output.WriteByte((byte)(2 | flags));
            output.WriteFloat(p.X);
            output.WriteFloat(p.Y);
        }
        else if (Whole(before))
        {
            output.WriteByte((byte)(0 | flags));
            output.WriteZigzag((long)p.X - (long)before.X);
            output.WriteZigzag((long)p.Y - (long)before.Y);
        }
        else
        {
            output.WriteByte((byte)(1 | flags));
            output.WriteZigzag((long)p.X);
            output.WriteZigzag((long)p.Y);
        }
    }

    private void WritePads(InputFrame input)
    {
        for (int i = 0; i < input.pads.Length; i++)
        {
            var p = input.pads[i];
            var q = previous.pads[i];
            var e = beforePrevious.pads[i];
            output.WriteByte(p.connected ? (byte)1 : (byte)0);
            if (!p.connected) continue;
            output.WriteVarint(p.held);
            output.WriteVarint(p.pressed);
            Axis(p.leftX, q.leftX, e.leftX);
            Axis(p.leftY, q.leftY, e.leftY);
            Axis(p.rightX, q.rightX, e.rightX);
            Axis(p.rightY, q.rightY, e.rightY);
            Axis(p.leftTrigger, q.leftTrigger, e.leftTrigger);
            Axis(p.rightTrigger, q.rightTrigger, e.rightTrigger);
        }
    }

    /// <summary>A steadied stick holds, then jumps: its change from the frame before is written (the first format
    /// wrote the change of its movement, see <see cref="Predict"/>).</summary>
    private void Axis(float now, float before, float earlier) =>
        output.WriteZigzag(FrameTime.AxisToSteps(now) - FrameTime.AxisToSteps(before));

    internal static int Predict(float before, float earlier) => 2 * FrameTime.AxisToSteps(before) - FrameTime.AxisToSteps(earlier);

    internal static bool Whole(Vector2 p) =>
        p.X == MathF.Floor(p.X) && p.Y == MathF.Floor(p.Y) && MathF.Abs(p.X) < 1e6f && MathF.Abs(p.Y) < 1e6f;

    internal static Vector2? Find(InputFrame frame, int id)
    {
        foreach (var f in frame.fingers) if (f.id == id) return f.position;
        return null;
    }
}

/// <summary>Reads back what <see cref="FrameWriter"/> wrote, one frame at a time.</summary>
public sealed class FrameReader
{
    private readonly ByteBuffer input;
    private readonly InputFrame previous = new();
    private readonly InputFrame beforePrevious = new();
    public readonly InputFrame Current = new();
    public int Units { get; private set; } = 1000;
    private int reference = 1000;
    public int Width { get; private set; }
    public int Height { get; private set; }

    private readonly int format;
    private readonly ByteBuffer? times;

    public FrameReader(ByteBuffer input, int width, int height, int format = ReplayFile.FormatVersion, ByteBuffer? times = null)
    {
        this.input = input.View();
        this.format = format;
        this.times = times is { Length: > 0 } ? times.View() : null;
        Width = width;
        Height = height;
    }

    public bool AtEnd => input.AtEnd && (times == null || times.AtEnd);

    public void Next()
    {
        previous.CopyTo(beforePrevious);
        Current.CopyTo(previous);
        var parts = (FramePart)input.ReadByte();
        if (times != null && (parts & FramePart.Delta) != 0) throw new InvalidDataException("a frame time in two places");
        Units = (parts & FramePart.Delta) != 0 || times != null ? checked((int)(reference + ReadDelta())) : reference;
        if (Units < 0 || Units > FrameTime.UnitsPerSecond) throw new InvalidDataException("a frame delta out of range");
        reference = format == 1 ? FrameWriter.Follow(reference, Units) : FrameWriter.FollowSteps(reference, Units);
        if ((parts & FramePart.KeysHeld) != 0) ReadBits(Current.keysHeld);
        if ((parts & FramePart.KeysPressed) != 0) ReadBits(Current.keysPressed);
        else Array.Clear(Current.keysPressed);
        if ((parts & FramePart.Fingers) != 0) ReadFingers();
        if ((parts & FramePart.ViewSize) != 0)
        {
            Width = checked((int)input.ReadVarint());
            Height = checked((int)input.ReadVarint());
            if (Width < 1 || Height < 1 || Width > ReplayFile.MaxSide || Height > ReplayFile.MaxSide) throw new InvalidDataException("a view size out of range");
        }
        if ((parts & FramePart.Mouse) != 0)
        {
            if (format == 1)
            {
                Current.mousePosition = Checked(ReadPoint(previous.mousePosition));
                Current.mouseMoved = input.ReadByte() != 0;
                Current.mouseWheel = input.ReadFloat();
            }
            else ReadMouse();
            if (!float.IsFinite(Current.mouseWheel) || MathF.Abs(Current.mouseWheel) > 1e6f) throw new InvalidDataException("a mouse wheel out of range");
        }
        else
        {
            Current.mouseMoved = false;
            Current.mouseWheel = 0;
        }
        if ((parts & FramePart.Pads) != 0) ReadPads();
        var events = (parts & FramePart.Events) == 0 ? 0 : format == 1 ? FrameEvent.Text : (FrameEvent)input.ReadByte();
        if ((events & ~(FrameEvent.Text | FrameEvent.FocusLost)) != 0) throw new InvalidDataException("an event of unknown kind");
        Current.text = (events & FrameEvent.Text) != 0 ? ReadText() : "";
        Current.focusLost = (events & FrameEvent.FocusLost) != 0;
    }

    private string ReadText()
    {
        int n = checked((int)input.ReadVarint());
        if (n > 4096) throw new InvalidDataException("too much typed text");
        var bytes = new byte[n];
        for (int i = 0; i < n; i++) bytes[i] = input.ReadByte();
        return new UTF8Encoding(false, true).GetString(bytes);
    }

    private long ReadDelta()
    {
        if (format == 1) return input.ReadZigzag();
        ulong v = (times ?? input).ReadVarint();
        long d = FrameWriter.Unzigzag(v >> 1);
        return (v & 1) != 0 ? d : checked(d * FrameClock.Step);
    }

    private void ReadMouse()
    {
        byte head = input.ReadByte();
        if ((head & ~(MouseHead.KindMask | MouseHead.Moved | MouseHead.Wheel)) != 0) throw new InvalidDataException("a mouse of unknown kind");
        byte kind = (byte)(head & MouseHead.KindMask);
        var b = previous.mousePosition;
        var e = beforePrevious.mousePosition;
        Vector2 p;
        if (kind == MouseHead.AtFinger) p = FrameWriter.Find(Current, 0) ?? throw new InvalidDataException("a mouse at a finger that is not there");
        else if (kind == 3)
        {
            if (!FrameWriter.Whole(b) || !FrameWriter.Whole(e)) throw new InvalidDataException("a point moved from nowhere");
            p = new Vector2(2 * b.X - e.X + input.ReadZigzag(), 2 * b.Y - e.Y + input.ReadZigzag());
        }
        else p = ReadPoint(kind, b);
        Current.mousePosition = Checked(p);
        Current.mouseMoved = (head & MouseHead.Moved) != 0;
        Current.mouseWheel = (head & MouseHead.Wheel) != 0 ? input.ReadFloat() : 0;
    }

    private void ReadBits(bool[] bits)
    {
        for (int w = 0; w < bits.Length; w += 64)
        {
            ulong word = input.ReadVarint();
            for (int i = 0; i < 64 && w + i < bits.Length; i++) bits[w + i] = (word & (1UL << i)) != 0;
        }
    }

    private void ReadFingers()
    {
        ulong count = input.ReadVarint();
        if (count > 20) throw new InvalidDataException("too many fingers");
        Current.fingers.Clear();
        for (int i = 0; i < (int)count; i++)
        {
            int id = checked((int)input.ReadVarint());
            byte state = input.ReadByte();
            var before = FrameWriter.Find(previous, id);
            Vector2 pos;
            byte kind = input.ReadByte();
            if (kind == 3)
            {
                var b = before ?? throw new InvalidDataException("a finger moved from nowhere");
                var e = FrameWriter.Find(beforePrevious, id) ?? throw new InvalidDataException("a finger moved from nowhere");
                pos = new Vector2(2 * b.X - e.X + input.ReadZigzag(), 2 * b.Y - e.Y + input.ReadZigzag());
            }
            else pos = ReadPoint(kind, before ?? new Vector2(float.NaN));
            Current.fingers.Add(new FingerInput(id, Checked(pos), (state & 1) != 0, (state & 2) != 0));
        }
    }

    /// <summary>Far past any screen, or not a number: no device reports that.</summary>
    private static Vector2 Checked(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= 1e9f && MathF.Abs(p.Y) <= 1e9f
            ? p : throw new InvalidDataException("a point out of range");

    private Vector2 ReadPoint(Vector2 before) => ReadPoint(input.ReadByte(), before);

    private Vector2 ReadPoint(byte kind, Vector2 before)
    {
        switch (kind)
        {
            case 0:
                if (!FrameWriter.Whole(before)) throw new InvalidDataException("a point moved from nowhere");
                return new Vector2(before.X + input.ReadZigzag(), before.Y + input.ReadZigzag());
            case 1: return new Vector2(input.ReadZigzag(), input.ReadZigzag());
            case 2: return new Vector2(input.ReadFloat(), input.ReadFloat());
            default: throw new InvalidDataException("a point of unknown kind");
        }
    }

    private void ReadPads()
    {
        for (int i = 0; i < Current.pads.Length; i++)
        {
            ref var p = ref Current.pads[i];
            var q = previous.pads[i];
            var e = beforePrevious.pads[i];
            if (input.ReadByte() == 0)
            {
                p = default;
                continue;
            }
            p.connected = true;
            p.held = checked((uint)input.ReadVarint());
            p.pressed = checked((uint)input.ReadVarint());
            p.leftX = Axis(q.leftX, e.leftX);
            p.leftY = Axis(q.leftY, e.leftY);
            p.rightX = Axis(q.rightX, e.rightX);
            p.rightY = Axis(q.rightY, e.rightY);
            p.leftTrigger = Axis(q.leftTrigger, e.leftTrigger);
            p.rightTrigger = Axis(q.rightTrigger, e.rightTrigger);
        }
    }

    private float Axis(float before, float earlier)
    {
        int steps = checked((int)((format == 1 ? FrameWriter.Predict(before, earlier) : FrameTime.AxisToSteps(before)) + input.ReadZigzag()));
        if (steps < -FrameTime.AxisSteps || steps > FrameTime.AxisSteps) throw new InvalidDataException("a pad axis out of range");
        return FrameTime.StepsToAxis(steps);
    }
}
