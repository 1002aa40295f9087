using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Combat;

public class EntityTests : GameTest
{
    private sealed class Dummy : Entity
    {
        public int deaths;
        public int Hp => hp;
        public override void Die() { base.Die(); deaths++; }
    }

    private static Dummy Make(int totalHp)
    {
        var d = new GameObject("e").AddComponent<Dummy>(x => x.totalHp = totalHp);
        Loop.Step(1 / 60f); // first frame: Setup
        return d;
    }

    [Fact]
    public void Overkill_dies_once_then_damage_is_refused_and_no_second_death_is_raised()
    {
        var e = Make(3);
        var heard = new List<Entity>();
        e.OnDie += heard.Add;
        Assert.True(e.Damage(1, true));
        Assert.Equal(2, e.Hp);
        Assert.True(e.Damage(10, true)); // the killing blow still counts as taken
        Assert.Equal(-8, e.Hp);
        Assert.False(e.IsAlive);
        Assert.False(e.Damage(1, true));
        Assert.Equal(new Entity[] { e }, heard);
        Assert.Equal(1, e.deaths);
    }

    [Fact]
    public void Invincibility_refuses_only_damage_that_considers_it()
    {
        var e = Make(2);
        e.Invincible = true;
        Assert.False(e.Damage(1, true));
        Assert.Equal(2, e.Hp);
        Assert.True(e.Damage(1, false));
        Assert.Equal(1, e.Hp);
    }

    [Fact]
    public void Force_kill_runs_death_again_on_a_dead_entity_and_setup_revives()
    {
        var e = Make(1);
        int heard = 0;
        e.OnDie += _ => heard++;
        e.Damage(1, true);
        e.ForceKill();
        Assert.Equal(2, heard);
        Assert.Equal(2, e.deaths);
        e.Setup();
        Assert.True(e.IsAlive);
        Assert.Equal(1, e.Hp);
    }
}
