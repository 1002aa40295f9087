using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Which control each menu screen was left from, kept across scene loads: going back to a screen puts
/// the focus on the control that led away from it (Settings, Sound, Back lands on Sound), not on its first one.
/// Going on to a screen anew starts at its first control.</summary>
public sealed class FocusMemory : Component
{
    private readonly Dictionary<string, (string control, string to)> leftFrom = new();
    private (string scene, string control)? restore;

    // An application service: it lives across scene loads, made the first time a screen is left.
    private static FocusMemory Kept
    {
        get
        {
            if (AppServices.TryGet<FocusMemory>(out var kept)) return kept;
            var holder = new GameObject("FocusMemory");
            GameObject.DontDestroyOnLoad(holder);
            return AppServices.Provide(holder.AddComponent<FocusMemory>());
        }
    }

    /// <summary>The screen <paramref name="from"/> is left for <paramref name="to"/> from <paramref name="control"/>.</summary>
    public static void Leaving(string from, string to, Selectable? control)
    {
        var m = Kept;
        m.restore = null;
        if (m.leftFrom.TryGetValue(to, out var there) && there.to == from)
        {
            // Back to where this screen was opened from: that screen's control again, once.
            m.restore = (to, there.control);
            m.leftFrom.Remove(to);
            return;
        }
        if (control != null) m.leftFrom[from] = (control.name, to);
        else m.leftFrom.Remove(from);
    }

    /// <summary>On a screen just built: a return to it starts on the control it was left from.</summary>
    public static void Restore(string scene, Dialog dialog)
    {
        if (!AppServices.TryGet<FocusMemory>(out var kept) || kept.restore is not { } r || r.scene != scene) return;
        kept.restore = null;
        var found = new List<Selectable>();
        dialog.gameObject.GetComponentsInChildren(found);
        foreach (var s in found)
        {
            if (s.name != r.control) continue;
            dialog.firstSelected.Insert(0, s);
            return;
        }
    }
}
