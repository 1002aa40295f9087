using Capsid.Engine;

namespace Capsid.Game.Dev;

/// <summary>Development builds only: shows some objects and hides others on the first frame.</summary>
public class DebugActivator : Component
{
    public List<GameObject> toActivate = new();
    public List<GameObject> toDeactivate = new();

    protected override void Start()
    {
        if (!Log.IsDevelopmentBuild) return;
        foreach (var o in toActivate) o.SetActive(true);
        foreach (var o in toDeactivate) o.SetActive(false);
    }
}
