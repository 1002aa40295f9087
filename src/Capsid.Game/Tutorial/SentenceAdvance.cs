using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Tutorial;

/// <summary>The reader's "next": Enter, the pad's A, or a click or tap that lands on no button, while the game runs.
/// Not Space, which fires the DNA gun.</summary>
public static class SentenceAdvance
{
    public static bool Pressed()
    {
        if (Time.timeScale != GameManager.PlayingTimeScale) return false;
        // A press a popup or panel took (Enter on "No!") is not the reader's.
        if (Dialog.ActionTakenThisFrame || Dialog.Top != null) return false;
        if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.KeypadEnter)) return true;
        if (Engine.Input.GetButtonDown(GamepadButton.RightFaceDown)) return true;
        var touches = Engine.Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase != TouchPhase.Began) continue;
            if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject(t.fingerId)) continue;
            return true;
        }
        return false;
    }
}
