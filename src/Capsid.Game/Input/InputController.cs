namespace Capsid.Game.Input;

/// <summary>Moves its object by the hub's input direction inside the move area.</summary>
public class InputController : Engine.Component
{
    /// <summary>The move area, centred on the world origin; the play-field manager writes it.</summary>
    public static float moveScreenWidth;
    public static float moveScreenHeight;
}
