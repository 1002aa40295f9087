using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The single place the current touches are read, in the device's order.</summary>
public static class InputHelper
{
    public static List<TouchSample> GetTouches()
    {
        var list = new List<TouchSample>(Engine.Input.touchCount);
        GetTouches(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first), so per-frame readers need not allocate.</summary>
    public static void GetTouches(List<TouchSample> into)
    {
        into.Clear();
        var touches = Engine.Input.touches;
        for (int i = 0; i < touches.Count; i++) into.Add(TouchSample.From(touches[i]));
    }
}
