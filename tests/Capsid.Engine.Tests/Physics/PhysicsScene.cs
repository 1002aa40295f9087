using System.Numerics;

namespace Capsid.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: objects with one collider and a recorder of trigger contacts.</summary>
internal static class PhysicsScene
{
    public static GameObject Circle(string name, float x, float y, float radius = 0.5f, int layer = 0) =>
        new GameObject(name).At(x, y).OnLayer(layer).With<CircleCollider2D>(c => c.radius = radius);

    public static GameObject Box(string name, float x, float y, float w, float h, float degrees = 0, int layer = 0) =>
        new GameObject(name).At(x, y).Rotated(degrees).OnLayer(layer).With<BoxCollider2D>(c => c.size = new Vector2(w, h));

    public static ContactLog Log(this GameObject go, List<string> into) => go.AddComponent<ContactLog>(l => l.lines = into);
}

/// <summary>Writes "self+other" on enter and "self-other" on exit.</summary>
internal class ContactLog : Component, ITriggerEnter2D, ITriggerExit2D
{
    public List<string> lines = new();
    public Action<Collider2D>? onEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        lines.Add(name + "+" + other.name);
        onEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D other) => lines.Add(name + "-" + other.name);
}
