using Capsid.Engine;

namespace Capsid.Game.Menu;

/// <summary>Sets the target frame rate when created.</summary>
public class ApplicationFPSSetter : Component
{
    public int frameRate = 60;

    protected override void Awake() => Application.targetFrameRate = frameRate;
}
