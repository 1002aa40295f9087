using System.Numerics;

namespace Capsid.Engine;

/// <summary>What the player does this frame. The backend reports held keys and finger positions; the frame
/// edges (went down, went up, touch phases) are derived here so scripted and real input behave alike.</summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] wasHeld = new bool[(int)Key.Count];
    private static readonly bool[] reported = new bool[(int)Key.Count];
    private static readonly List<Touch> touchList = new(10);
    private static readonly Dictionary<int, Vector2> fingersNow = new();
    private static readonly Dictionary<int, Vector2> fingersBefore = new();
    private static readonly List<int> fingerScratch = new(10);
    private static readonly System.Text.StringBuilder typed = new();
    private static string typedThisFrame = "";

    /// <summary>Touches of this frame, in finger order.</summary>
    public static IReadOnlyList<Touch> touches => touchList;
    public static int touchCount => touchList.Count;
    public static Touch GetTouch(int index) => touchList[index];

    /// <summary>Text typed this frame (for input fields).</summary>
    public static string inputString => typedThisFrame;

    public static Vector2 mousePosition { get; private set; }

    public static bool GetKey(Key key) => held[(int)key];
    public static bool GetKeyDown(Key key) => held[(int)key] && !wasHeld[(int)key];
    public static bool GetKeyUp(Key key) => !held[(int)key] && wasHeld[(int)key];

    /// <summary>"Horizontal" (Left/A, Right/D) and "Vertical" (Down/S, Up/W): -1, 0 or +1.</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                return (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
            case "Vertical":
                return (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0);
            default:
                return 0;
        }
    }

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    // --- fed by the backend or a script, before each frame ---

    public static void SetKey(Key key, bool isHeld) => reported[(int)key] = isHeld;

    /// <summary>Reports a finger down at a position this frame; fingers not reported are lifted.</summary>
    public static void SetFinger(int fingerId, Vector2 position) => fingersNow[fingerId] = position;

    public static void ReleaseFinger(int fingerId) => fingersNow.Remove(fingerId);

    public static void SetMousePosition(Vector2 position) => mousePosition = position;

    public static void AddTypedText(string text) => typed.Append(text);

    internal static void BeginFrame()
    {
        Array.Copy(held, wasHeld, held.Length);
        Array.Copy(reported, held, held.Length);
        typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();

        touchList.Clear();
        fingerScratch.Clear();
        foreach (var id in fingersNow.Keys) fingerScratch.Add(id);
        foreach (var id in fingersBefore.Keys) if (!fingersNow.ContainsKey(id)) fingerScratch.Add(id);
        fingerScratch.Sort();
        foreach (var id in fingerScratch)
        {
            bool now = fingersNow.TryGetValue(id, out var pos);
            bool before = fingersBefore.TryGetValue(id, out var prev);
            if (now && !before) touchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else if (now) touchList.Add(new Touch(id, pos, pos - prev, pos == prev ? TouchPhase.Stationary : TouchPhase.Moved));
            else touchList.Add(new Touch(id, prev, Vector2.Zero, TouchPhase.Ended));
        }
        fingersBefore.Clear();
        foreach (var kv in fingersNow) fingersBefore[kv.Key] = kv.Value;
    }

    internal static void EndFrame() { }

    /// <summary>Whether the backend (or a script) reports the key held for the coming frame: controls that must
    /// work while a recorded frame replaces what the player does read this.</summary>
    public static bool IsReportedHeld(Key key) => reported[(int)key];

    /// <summary>The frame of input now in effect: after <see cref="BeginFrame"/>, the one this frame runs on.</summary>
    public static void CaptureFrame(InputFrame into)
    {
        Array.Clear(into.keys);
        for (int k = 0; k < held.Length; k++) if (held[k]) into.SetHeld((Key)k, true);
        into.fingers.Clear();
        foreach (var kv in fingersBefore)
        {
            // In finger order, without a comparer (this runs every frame of a recorded game).
            int at = into.fingers.Count;
            while (at > 0 && into.fingers[at - 1].id > kv.Key) at--;
            into.fingers.Insert(at, (kv.Key, kv.Value));
        }
    }

    /// <summary>Replaces what the backend reported for the coming frame with a recorded frame; typed text is
    /// dropped.</summary>
    public static void ApplyFrame(InputFrame frame)
    {
        for (int k = 0; k < reported.Length; k++) reported[k] = frame.IsHeld((Key)k);
        fingersNow.Clear();
        foreach (var (id, pos) in frame.fingers) fingersNow[id] = pos;
        typed.Clear();
    }

    /// <summary>Makes <paramref name="frame"/> the frame just gone by, so the next frame's edges and touch
    /// phases are taken against it (a replay starts from the state its recording started from).</summary>
    public static void RestorePreviousFrame(InputFrame frame)
    {
        for (int k = 0; k < held.Length; k++) held[k] = frame.IsHeld((Key)k);
        fingersBefore.Clear();
        foreach (var (id, pos) in frame.fingers) fingersBefore[id] = pos;
    }

    internal static void Reset()
    {
        Array.Clear(held);
        Array.Clear(wasHeld);
        Array.Clear(reported);
        touchList.Clear();
        fingersNow.Clear();
        fingersBefore.Clear();
        typed.Clear();
        typedThisFrame = "";
        mousePosition = Vector2.Zero;
    }
}
