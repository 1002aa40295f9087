using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Waves.Level;

/// <summary>A formation as data: marker places (rows going up from the front enemy at y = 0) and the kinds each
/// marker may show. One kind list serves every marker; otherwise there is one list per marker.</summary>
public sealed record FormationSpec(string name, Vector2[] markers, EnemyType[][] kinds)
{
    /// <summary>World units from the formation's centre line to its outermost enemy's edge.</summary>
    public const float EnemyHalfWidth = 0.55f;

    public float HalfWidth
    {
        get
        {
            float w = 0;
            foreach (var m in markers) w = MathF.Max(w, MathF.Abs(m.X));
            return w + EnemyHalfWidth;
        }
    }

    public EnemyType[] KindsAt(int marker) => kinds.Length == 1 ? kinds[0] : kinds[marker];

    /// <summary>Builds the formation object with its markers under <paramref name="holder"/>.</summary>
    public GameObject Build(Transform holder)
    {
        if (kinds.Length != 1 && kinds.Length != markers.Length)
            throw new ArgumentException("Formation " + name + " needs one kind list or one per marker.");
        var formation = new GameObject(name, holder).With<EnemyFormation>();
        for (int i = 0; i < markers.Length; i++)
        {
            var kindsHere = KindsAt(i);
            formation.NewChild("Position" + i).At(markers[i].X, markers[i].Y)
                .With<EnemyPosition>(p => p.enemyTypes.AddRange(kindsHere));
        }
        return formation;
    }
}
