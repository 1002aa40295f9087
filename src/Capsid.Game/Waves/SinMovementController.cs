using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Goes down the field while swaying sideways on the game clock, so enemies spawned at different times
/// sway out of step. The sway spans xAmp / frequency units to each side.</summary>
public class SinMovementController : EnemyMovementController
{
    public float yMinSpeed = 2;
    public float yMaxSpeed = 4;
    public float xMinAmp = 1;
    public float xMaxAmp = 2;
    /// <summary>Radians per second.</summary>
    public float frequencyMin = 3;
    public float frequencyMax = 5;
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
        velocity = new Vector2(0, -ySpeed) + new Vector2(1, 0) * MathF.Sin(Time.time * frequency) * xAmp;
    }
}
