using System.Numerics;

namespace Capsid.Engine;

/// <summary>A reusable object description: each <see cref="Instantiate(Transform?)"/> builds a fresh tree.
/// The builder receives the parent and returns the root it made under it; components wake after it returns.</summary>
public sealed class Template(string name, Func<Transform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => World.BuildBatch(() => build(parent));

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return World.BuildBatch(() =>
        {
            var root = build(parent);
            root.transform.position = position;
            root.transform.rotation = rotation;
            return root;
        });
    }

    public override string ToString() => Name;
}
