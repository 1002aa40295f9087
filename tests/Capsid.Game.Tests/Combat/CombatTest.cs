using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Combat;

/// <summary>A small combat scene: a camera, the score manager, the holders and a pooler filled with whatever
/// pools the test asks for, plus a marker effect for every effect tag so that spawns can be counted.</summary>
public abstract class CombatTest : GameTest
{
    protected ObjectPooler pooler = null!;
    protected ScoreManager score = null!;

    public static readonly Template Marker = new("Marker", parent => new GameObject("Marker", parent));

    protected static Pooler.Pool Pool(string tag, Template template, int size = 4) =>
        new() { tag = tag, template = template, size = size, expand = true };

    protected void Build(Action<ObjectPooler>? pools = null, Action? more = null)
    {
        LoadScene("combat", _ =>
        {
            new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
            score = new GameObject("Score").AddComponent<ScoreManager>();
            new GameObject("Bullets").With<BulletManager>();
            new GameObject("Effects").With<EffectsManager>();
            new GameObject("Collectibles").With<CollectiblesManager>();
            pooler = new GameObject("Pooler").AddComponent<ObjectPooler>(p =>
            {
                foreach (var tag in new[] { "EnemyDieParticle", "AllyDieParticle", "ShieldBreakParticle", "SmallDieParticle", "BossDieParticle", "HitSparkParticle" })
                    p.effects.Add(Pool(tag, Marker, 2));
                pools?.Invoke(p);
            });
            more?.Invoke();
        });
        Loop.Step(1 / 60f);
    }

    /// <summary>Active objects under the holder named <paramref name="holder"/>.</summary>
    protected static int ActiveUnder(string holder)
    {
        var t = GameObject.Find(holder)!.transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    protected static GameObject Target(string name, float x, float y, float radius = 0.2f, int hp = 1) =>
        new GameObject(name).At(x, y).With<CircleCollider2D>(c => c.radius = radius).With<Dummy>(d => d.totalHp = hp);

    /// <summary>An entity that counts what happens to it.</summary>
    public sealed class Dummy : Entity
    {
        public int hits;
        public int Hp => hp;
        public override bool Damage(int damage, bool considerInvincibility)
        {
            hits++;
            return base.Damage(damage, considerInvincibility);
        }
    }

    protected static Vector3 At(float x, float y) => new(x, y, 0);
}
