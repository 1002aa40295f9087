using System.Numerics;

namespace Capsid.Engine;

/// <summary>The part of the input layer's state that carries from one frame to the next: keys and pad buttons
/// in effect, fingers down, whether the stick was pushed, the player's pad and last device.</summary>
public sealed class InputHistory
{
    public readonly bool[] keysEffective = new bool[(int)Key.Count];
    public readonly uint[] padsEffective = new uint[InputFrame.MaxPads];
    public readonly List<(int id, Vector2 position)> fingers = new(10);
    public bool stickPushed;
    public int playerPad = -1;
    public InputDevice lastDevice = InputDevice.Keyboard;
}
