using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Sets the target frame rate when created.</summary>
public class ApplicationFPSSetter : Component
{
    public int frameRate = 60;

    protected override void Awake() => Application.targetFrameRate = frameRate;
}
