using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>An ally that steers with the player's input only along the directions the player itself moved since
/// this ally's previous step, so it stays put while the player is held against an edge.</summary>
public class AllyFollowPlayerController : InputController
{
    public float upMultiplier = 1;
    public float downMultiplier = 1;
    public float rightMultiplier = 1;
    public float leftMultiplier = 1;
    public Transform? playerTr;
    public Vector3 playerPosition;
    public Vector3 lastPlayerPosition;

    protected override void Start()
    {
        base.Start();
        playerTr = scene?.Find<GameManager>()?.Player?.transform;
    }

    protected override void Update()
    {
        if (playerTr != null) playerPosition = playerTr.position;
        base.Update();
        lastPlayerPosition = playerPosition;
    }

    protected override void ModifyTargetVelocity(ref Vector2 targetVelocity)
    {
        var m = playerPosition - lastPlayerPosition;
        if (targetVelocity.X > 0 && m.X <= 0) targetVelocity.X = 0;
        if (targetVelocity.X < 0 && m.X >= 0) targetVelocity.X = 0;
        if (targetVelocity.Y > 0 && m.Y <= 0) targetVelocity.Y = 0;
        if (targetVelocity.Y < 0 && m.Y >= 0) targetVelocity.Y = 0;
        ApplyMultipliers(ref targetVelocity, upMultiplier, downMultiplier, rightMultiplier, leftMultiplier);
    }

    protected override void ModifyMove(ref Vector2 move) => RowSpacing.Keep(this, ref move);
}
