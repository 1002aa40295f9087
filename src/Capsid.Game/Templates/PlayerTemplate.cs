using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Input;

namespace Capsid.Game.Templates;

/// <summary>The player's virus: drawn as a phage, a circle collider for hits and the field's edges, and the
/// keyboard- or pad-driven movement.</summary>
public static class PlayerTemplate
{
    public const float ColliderRadius = 0.45f;

    public static readonly Template Template = new("Player", parent =>
        new GameObject("Player", parent)
            .Tagged("Player")
            .With<ShapeRenderer>(r => { r.shape = VirusArt.Phage; r.sortingOrder = 10; })
            .With<CircleCollider2D>(c => c.radius = ColliderRadius)
            .With<InputController>(c =>
            {
                c.speed = 8;
                c.speedSmoothTime = 0.1f;
            }));
}
