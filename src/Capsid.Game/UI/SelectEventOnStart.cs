using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Selects an interface element at start when the run decided so. The decision is made once per run by
/// the first instance and is always "no", so nothing is pre-selected.</summary>
public class SelectEventOnStart : Component
{
    public static bool SelectOnStart;
    public static bool SelectDecided;

    public GameObject? startSelected;

    protected override void Awake()
    {
        if (SelectDecided) return;
        SelectOnStart = false;
        SelectDecided = true;
    }

    protected override void Start()
    {
        if (SelectOnStart && startSelected != null) EventSystem.current?.SetSelectedGameObject(startSelected);
    }
}
