using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Combat;

public class PlayerTests : CombatTest
{
    private Player player = null!;
    private Gun gun = null!;
    private readonly List<Rigidbody2D> pieces = new();

    private sealed class TestGun : Gun
    {
        public override void CantShootEffect() { }
    }

    private sealed class Kit : Collectible
    {
        public int effects;
        protected override void Effect() => effects++;
    }

    private static AnimatorController Visual() => new AnimatorController()
        .AddState("Idle", s => s.Looping().Length(1).WhenBool("isMoving", true, "Moving"))
        .AddState("Moving", s => s.Looping().Length(1).WhenBool("isMoving", false, "Idle"))
        .AddState("Die", s => s.Length(0.5f).Behaviour(new PlayerDieBehaviour()).ExitTo("Dead"))
        .AddState("Dead")
        .FromAnyState("Die", trigger: "die");

    private void BuildPlayer()
    {
        Build(more: () =>
        {
            new GameObject("GameManager").With<GameManager>();
            var go = new GameObject("Player").Tagged("Player").With<CircleCollider2D>(c => c.radius = 0.4f)
                .With<InputController>(c => c.CanMove = false);
            var visual = go.NewChild("Visual").With<Animator>(a => a.controller = Visual());
            var explosion = go.NewChild("Explosion").Inactive();
            for (int i = 0; i < 3; i++) pieces.Add(explosion.NewChild("Piece" + i).AddComponent<Rigidbody2D>());
            var boom = go.NewChild("Boom").Inactive();
            var hit = go.NewChild("Hit").Inactive();
            gun = go.NewChild("Gun").AddComponent<TestGun>(g => g.coolDown = 0.2f);
            player = go.AddComponent<Player>(p =>
            {
                p.visual = visual;
                p.guns.Add(gun);
                p.playerExplosion = explosion.AddComponent<PlayerExplosion>();
                p.explosionParticles = boom;
                p.hitParticles = hit;
            });
        });
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Moving_is_true_from_a_velocity_of_exactly_one()
    {
        BuildPlayer();
        var controller = player.GetComponent<InputController>()!;
        var animator = player.visual!.GetComponent<Animator>()!;
        controller.velocity = new Vector2(0.999f, 0);
        Loop.Step(1 / 60f);
        Assert.False(animator.GetBool("isMoving"));
        controller.velocity = new Vector2(1, 0);
        Loop.Step(1 / 60f);
        Assert.True(animator.GetBool("isMoving"));
    }

    [Fact]
    public void Death_stops_input_and_guns_ends_the_game_then_the_death_animation_blows_the_virus_apart()
    {
        BuildPlayer();
        RandomSource.Seed(7);
        var controller = player.GetComponent<InputController>()!;
        controller.CanMove = true;
        int heard = 0;
        player.OnDie += _ => { heard++; Assert.True(player.visual!.activeSelf); };
        Assert.True(player.Damage(1, true));
        Assert.Equal(1, heard);
        Assert.False(player.IsAlive);
        Assert.False(controller.CanMove);
        Assert.False(gun.CanAutoGun);
        Assert.True(player.hitParticles!.activeSelf);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Assert.False(player.playerExplosion!.gameObject.activeSelf);

        Loop.RunSeconds(0.3f); // 0.18 s of slowed game time: still dying
        Assert.True(player.visual!.activeSelf);
        Loop.RunSeconds(1.5f);
        Assert.False(player.visual.activeSelf);
        Assert.True(player.playerExplosion.gameObject.activeSelf);
        Assert.True(player.explosionParticles!.activeSelf);
        Assert.All(pieces, p =>
        {
            Assert.InRange(p.transform.localPosition.Length(), 0.1f, 20);
            Assert.NotEqual(0, p.angularVelocity);
        });
        Assert.False(player.Damage(1, true));
    }

    [Fact]
    public void Touching_a_pick_up_collects_it_once()
    {
        BuildPlayer();
        var kit = new GameObject("Kit").At(3, 0).With<CircleCollider2D>(c => c.radius = 0.2f).AddComponent<Kit>();
        Loop.Step(1 / 60f);
        kit.transform.position = player.transform.position;
        Loop.RunFrames(3);
        Assert.Equal(1, kit.effects);
        Assert.False(kit.gameObject.activeSelf);
    }

    [Fact]
    public void The_explosion_flings_each_piece_with_an_impulse_in_the_drawn_range_and_a_continuous_torque()
    {
        BuildPlayer();
        var explosion = player.playerExplosion!;
        explosion.gameObject.SetActive(true);
        explosion.Explode();
        Assert.All(pieces, p => Assert.InRange(p.velocity.Length(), 3 - 1e-4f, 8 + 1e-4f));
        Assert.All(pieces, p => Assert.Equal(0, p.angularVelocity)); // torque acts over the next step
        Loop.Step(1 / 60f);
        Assert.All(pieces, p => Assert.True(p.angularVelocity > 0));
    }
}
