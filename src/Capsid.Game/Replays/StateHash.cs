using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>A fingerprint of the game's state: every object's place and activity in the loaded scenes, every
/// entity's hit points, the score, the clock and the random source's state. Objects kept across scenes
/// (sound, a replay's own overlay) are left out.</summary>
public static class StateHash
{
    private const uint Prime = 16777619u;

    public static uint Compute()
    {
        uint h = 2166136261u;
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++) h = Add(h, roots[i].transform);
        }
        h = Mix(h, SceneManager.Find<ScoreManager>() is { } score ? (uint)score.Score : 0);
        h = Mix(h, (uint)RandomSource.CurrentSeed);
        h = Mix(h, (uint)RandomSource.Draws);
        h = Mix(h, BitConverter.SingleToUInt32Bits(Time.time));
        return h;
    }

    private static uint Add(uint h, Transform t)
    {
        var go = t.gameObject;
        if (go.IsDestroyed) return h;
        h = Mix(h, go.activeSelf ? 1u : 0u);
        if (!go.activeSelf) return h;
        var p = t.localPosition;
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
        for (int c = 0; c < go.ComponentCount; c++)
        {
            if (go.GetComponentAt(c) is Entity e)
            {
                h = Mix(h, (uint)e.CurrentHp);
                h = Mix(h, e.IsAlive ? 1u : 0u);
            }
        }
        for (int i = 0; i < t.childCount; i++) h = Add(h, t.GetChild(i));
        return h;
    }

    private static uint Mix(uint h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (v >> (8 * i)) & 0xFF;
            h *= Prime;
        }
        return h;
    }
}
