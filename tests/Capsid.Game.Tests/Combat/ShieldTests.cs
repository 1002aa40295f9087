using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Tests.Combat;

public class ShieldTests : CombatTest
{
    private Shield shield = null!;
    private readonly List<ShieldPart> parts = new();

    private void BuildShield(int count)
    {
        Build(more: () =>
        {
            var owner = new GameObject("Owner");
            var holder = owner.NewChild("Parts");
            for (int i = 0; i < count; i++)
            {
                var go = holder.NewChild("Part" + i).At(i, 1).With<CircleCollider2D>(c => c.radius = 0.2f);
                var visual = go.NewChild("Visual");
                var fix = go.NewChild("Fix").Inactive();
                parts.Add(go.AddComponent<ShieldPart>(p => { p.visual = visual; p.fixVisual = fix; p.fixScore = 3; }));
            }
            shield = owner.AddComponent<Shield>(s => s.shieldPartsHolder = holder.transform);
        });
    }

    [Fact]
    public void A_broken_part_hides_lets_bullets_through_cuts_its_repair_effect_and_bursts()
    {
        BuildShield(2);
        parts[0].fixVisual!.SetActive(true);
        Assert.True(parts[0].Damage(1, true));
        Assert.False(parts[0].IsAlive);
        // The plate lights up for a moment, then goes.
        Assert.True(parts[0].Flashing && parts[0].visual!.activeSelf);
        Loop.RunSeconds(0.15f);
        Assert.False(parts[0].Flashing);
        Assert.False(parts[0].visual!.activeSelf);
        Assert.False(parts[0].fixVisual!.activeSelf);
        Assert.False(parts[0].PartCollider!.enabled);
        Assert.Equal(1, ActiveUnder("Effects"));
        Assert.True(parts[1].IsAlive);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void Repair_brings_back_only_broken_parts_and_scores_only_with_feedback(bool feedback, int expectedScore)
    {
        BuildShield(3);
        parts[0].Damage(1, true);
        parts[2].Damage(5, true);
        shield.FixShield(feedback);
        Assert.All(parts, p => Assert.True(p.IsAlive));
        Assert.All(parts, p => Assert.True(p.visual!.activeSelf && p.PartCollider!.enabled));
        Assert.Equal(expectedScore, score.Score);
        Assert.Equal(feedback, parts[0].fixVisual!.activeSelf);
        Assert.False(parts[1].fixVisual!.activeSelf); // intact: untouched

        shield.FixShield(true); // all intact now
        Assert.Equal(expectedScore, score.Score);
    }
}
