using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Templates;

/// <summary>Pick-ups: the protein kit drifts slowly down the field until the player takes it or it leaves.</summary>
public static class CollectibleTemplates
{
    public const string ShieldFixTag = "ShieldFixCollectible";
    public const float DriftSpeed = 1.2f;

    public static readonly Template ShieldFix = new(ShieldFixTag, parent =>
        new GameObject(ShieldFixTag, parent).OnLayer(CombatLayers.Collectible)
            .With<ShapeRenderer>(r => { r.shape = CombatArt.ProteinKit; r.sortingOrder = 20; })
            .With<CircleCollider2D>(c => c.radius = 0.32f)
            .With<Rigidbody2D>(b => { b.isKinematic = true; b.velocity = new Vector2(0, -DriftSpeed); b.angularVelocity = 40; })
            .With<ShieldFixCollectible>());
}
