using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>The guns of an enemy or ally, gathered once from the holder's direct children, so that they can be
/// recharged and switched between automatic and silent together.</summary>
public class GunHolder : Component
{
    public List<Gun> guns = new();
    private bool isGunsSetup;

    // Gathered when the object is built (pools build theirs as the scene loads; the boss waits inactive), not at
    // its first spawn or wake in play.
    protected override void OnBuilt() => SetupGuns();
    protected override void Awake() => SetupGuns();

    public void ResetGuns()
    {
        SetupGuns();
        for (int i = 0; i < guns.Count; i++) guns[i].ResetGun();
    }

    public void ChangeAutoGun(bool canAutoGun)
    {
        SetupGuns();
        for (int i = 0; i < guns.Count; i++) guns[i].CanAutoGun = canAutoGun;
    }

    private void SetupGuns()
    {
        if (isGunsSetup) return;
        var found = new List<Gun>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var gun = transform.GetChild(i).gameObject.GetComponent<Gun>();
            if (gun != null) found.Add(gun);
        }
        guns = found;
        isGunsSetup = true;
    }
}
