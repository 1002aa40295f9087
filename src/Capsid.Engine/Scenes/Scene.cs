/*
 * Holds a scene's name, flags and root list, which AddRoot and RemoveRoot edit and RootObjects
 * exposes as a live read-only view.
 */
namespace Capsid.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public string name { get; }
    public bool IsPersistent { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>
    /// Adding a root twice keeps one entry, so one RemoveRoot clears it.
    /// </summary>
    internal void AddRoot(GameObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    public override string ToString() => name;
}
