using System.Numerics;

namespace Capsid.Engine;

/// <summary>One hit of a cast: the collider, the contact point on its surface, the surface normal there, the
/// distance travelled and the cast shape's centre at the moment of contact.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Distance as a fraction of the cast's length.</summary>
    public float fraction;
    public Vector2 centroid;

    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
