using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Settings;

namespace Capsid.Game.Templates;

/// <summary>Shields: plates on an arc in front of their owner, each a one-hit entity with its own collider.</summary>
public static class ShieldTemplates
{
    /// <summary>The repair flash grows and fades, then switches itself off; it starts as bright as the player's flash
    /// setting allows.</summary>
    private static AnimatorController FixFlashFor(float flash) => new AnimatorController()
        .AddState("Flash", s => s
            .Scale("", (0, 0.6f), (0.35f, 1.6f))
            .RendererAlpha("", (0, flash), (0.35f, 0))
            .Behaviour(new InactivateAfterEndBehaviour()).ExitTo("Done"))
        .AddState("Done");

    /// <summary>Adds a child "Shield" to <paramref name="owner"/> with <paramref name="parts"/> plates spread over
    /// <paramref name="arcDegrees"/> at <paramref name="radius"/>, centred on <paramref name="facing"/> (degrees,
    /// counter-clockwise from +y).</summary>
    public static Shield Add(GameObject owner, int parts, float radius, float arcDegrees, float facing, int layer, Color color, int fixScore = 1)
    {
        var shieldGo = owner.NewChild("Shield").Rotated(facing);
        var holder = shieldGo.NewChild("Parts");
        var fixFlash = FixFlashFor(AccessibilitySettings.FlashStrength);
        float plate = 2 * radius * MathF.Sin(arcDegrees / parts * 0.5f * MathUtil.Deg2Rad) * 0.92f;
        for (int i = 0; i < parts; i++)
        {
            float angle = parts == 1 ? 0 : -arcDegrees / 2 + arcDegrees * (i + 0.5f) / parts;
            float a = (90 + angle) * MathUtil.Deg2Rad;
            var part = holder.NewChild("Part" + i).At(MathF.Cos(a) * radius, MathF.Sin(a) * radius).Rotated(angle).OnLayer(layer)
                .With<BoxCollider2D>(c => c.size = new Vector2(plate, 0.2f));
            var visual = part.NewChild("Visual").With<ShapeRenderer>(r => { r.shape = CombatArt.ShieldPlate(color, plate); r.sortingOrder = 15; });
            var fix = part.NewChild("FixVisual")
                .With<ShapeRenderer>(r => { r.shape = CombatArt.FixFlash(color); r.sortingOrder = 16; })
                .With<Animator>(an => an.controller = fixFlash)
                .Inactive();
            part.AddComponent<ShieldPart>(p => { p.visual = visual; p.fixVisual = fix; p.fixScore = fixScore; });
        }
        return shieldGo.AddComponent<Shield>(s => s.shieldPartsHolder = holder.transform);
    }
}
