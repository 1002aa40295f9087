using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>A shield of separately breakable parts: the direct children of <see cref="shieldPartsHolder"/>, read
/// once when the shield is created.</summary>
public class Shield : Component, IShieldPlates
{
    public Transform? shieldPartsHolder;
    private List<ShieldPart> shieldParts = new();

    public IReadOnlyList<ShieldPart> Parts => shieldParts;
    IReadOnlyList<Entity> IShieldPlates.Plates => shieldParts;

    // Collected when built: a boss's shield, built inactive, would otherwise collect them on its arrival in play.
    protected override void OnBuilt() => CollectParts();

    protected override void Awake()
    {
        if (!partsCollected) CollectParts();
    }

    private bool partsCollected;

    private void CollectParts()
    {
        partsCollected = true;
        shieldParts = new List<ShieldPart>();
        if (shieldPartsHolder == null) return;
        for (int i = 0; i < shieldPartsHolder.childCount; i++)
        {
            var part = shieldPartsHolder.GetChild(i).gameObject.GetComponent<ShieldPart>();
            if (part != null) shieldParts.Add(part);
        }
    }

    /// <summary>Brings back every broken part, in child order; intact parts are left alone.</summary>
    public void FixShield(bool showVisual)
    {
        for (int i = 0; i < shieldParts.Count; i++)
            if (!shieldParts[i].IsAlive) shieldParts[i].Fix(showVisual);
    }
}
