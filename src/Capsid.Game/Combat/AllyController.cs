using System.Numerics;
using Capsid.Game.Input;

namespace Capsid.Game.Combat;

/// <summary>An ally that steers with the player's input, each direction scaled by its own factor.</summary>
public class AllyController : InputController
{
    public float upMultiplier = 1;
    public float downMultiplier = 1;
    public float rightMultiplier = 1;
    public float leftMultiplier = 1;

    protected override void ModifyTargetVelocity(ref Vector2 targetVelocity) =>
        ApplyMultipliers(ref targetVelocity, upMultiplier, downMultiplier, rightMultiplier, leftMultiplier);

    protected override void ModifyMove(ref Vector2 move) => RowSpacing.Keep(this, ref move);
}
