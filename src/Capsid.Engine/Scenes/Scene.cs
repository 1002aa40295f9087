using System.Diagnostics.CodeAnalysis;

namespace Capsid.Engine;

/// <summary>A loaded scene: a name, its root objects and its services. What a scene's builder (or a component
/// waking in it) provides answers lookups from that scene until it is unloaded, then nothing of it answers.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly ServiceRegistry services = new();

    internal Scene(string name, bool persistent = false, Scene? loadedInto = null)
    {
        this.name = name;
        IsPersistent = persistent;
        LoadedInto = loadedInto;
    }

    public string name { get; }
    public bool IsPersistent { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>For a scene loaded additively, the scene that was active when it was loaded: its lookups go on
    /// there when the scene itself has no answer (a panel added over the game finds the game's managers).</summary>
    public Scene? LoadedInto { get; }

    /// <summary>
    /// Adding a root twice keeps one entry, so one RemoveRoot clears it.
    /// </summary>
    internal void AddRoot(GameObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    /// <summary>Makes <paramref name="service"/> this scene's answer for <typeparamref name="T"/>, and returns it.</summary>
    public T Provide<T>(T service) where T : class => services.Provide(service);

    /// <summary>Takes <paramref name="service"/> back, if it is still this scene's answer for <typeparamref name="T"/>.</summary>
    public void Withdraw<T>(T service) where T : class => services.Withdraw(service);

    /// <summary>The service of type <typeparamref name="T"/>: this scene's, else (additively loaded) that of the scene
    /// it was loaded into, and so on down. Objects kept across loads ask the active scene. Allocates nothing.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        for (var s = this; s != null; s = s.Next())
            if (s.services.TryGet(out service)) return true;
        service = null;
        return false;
    }

    /// <summary>As <see cref="TryGet{T}"/>, null when no scene on the way has one.</summary>
    public T? Find<T>() where T : class => TryGet<T>(out var s) ? s : null;

    /// <summary>As <see cref="TryGet{T}"/>; throws when no scene on the way has one.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s
            : throw new InvalidOperationException("Scene '" + name + "' has no service " + typeof(T).Name + ".");

    private Scene? Next()
    {
        if (!IsPersistent) return LoadedInto;
        var active = World.ActiveScene;
        return active == this ? null : active;
    }

    /// <summary>The scene is gone: nothing it provided answers any more.</summary>
    internal void Unloaded()
    {
        isLoaded = false;
        services.Clear();
    }

    public override string ToString() => name;
}
