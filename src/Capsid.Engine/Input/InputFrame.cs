using System.Numerics;

namespace Capsid.Engine;

/// <summary>One frame of input as the engine took it in: the held keys and the fingers down with their
/// positions. Recording these and feeding them back gives the same frame edges and touch phases again.</summary>
public sealed class InputFrame
{
    public static readonly int KeyWords = ((int)Key.Count + 63) / 64;

    /// <summary>One bit per <see cref="Key"/>, held or not.</summary>
    public readonly ulong[] keys = new ulong[KeyWords];
    /// <summary>Fingers down, in finger order.</summary>
    public readonly List<(int id, Vector2 position)> fingers = new(10);

    public bool IsHeld(Key key) => (keys[(int)key >> 6] & (1UL << ((int)key & 63))) != 0;

    public void SetHeld(Key key, bool held)
    {
        ulong bit = 1UL << ((int)key & 63);
        if (held) keys[(int)key >> 6] |= bit;
        else keys[(int)key >> 6] &= ~bit;
    }

    public void Clear()
    {
        Array.Clear(keys);
        fingers.Clear();
    }

    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        fingers.Clear();
        fingers.AddRange(other.fingers);
    }

    public bool SameAs(InputFrame other)
    {
        for (int i = 0; i < keys.Length; i++) if (keys[i] != other.keys[i]) return false;
        if (fingers.Count != other.fingers.Count) return false;
        for (int i = 0; i < fingers.Count; i++) if (fingers[i] != other.fingers[i]) return false;
        return true;
    }
}
