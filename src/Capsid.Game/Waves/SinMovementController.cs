using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Goes down the field while swaying sideways on the game clock, so enemies spawned at different times
/// sway out of step. The sway spans xAmp / frequency units to each side, but never carries the body (and its
/// plates, <see cref="halfWidth"/> to each side) over the field's side edges.</summary>
public class SinMovementController : EnemyMovementController
{
    public float yMinSpeed = 2;
    public float yMaxSpeed = 4;
    public float xMinAmp = 1;
    public float xMaxAmp = 2;
    /// <summary>Radians per second.</summary>
    public float frequencyMin = 3;
    public float frequencyMax = 5;
    /// <summary>How far the body and its plates reach to each side of the centre.</summary>
    public float halfWidth;
    private float ySpeed;
    private float xAmp;
    private float frequency;

    protected override void Start()
    {
        ySpeed = RandomSource.Range(yMinSpeed, yMaxSpeed);
        xAmp = RandomSource.Range(xMinAmp, xMaxAmp);
        frequency = RandomSource.Range(frequencyMin, frequencyMax);
    }

    protected override void UpdateVelocity()
    {
        float vx = MathF.Sin(Time.time * frequency) * xAmp;
        float limit = Input.InputController.moveScreenWidth * 0.5f - halfWidth;
        float x = transform.position.X;
        if (limit > 0 && ((x >= limit && vx > 0) || (x <= -limit && vx < 0))) vx = 0;
        velocity = new Vector2(vx, -ySpeed);
    }
}
