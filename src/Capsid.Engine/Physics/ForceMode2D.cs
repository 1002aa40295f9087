namespace Capsid.Engine;

public enum ForceMode2D
{
    /// <summary>A force in newtons applied over the next physics step (scaled by the step length).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}
