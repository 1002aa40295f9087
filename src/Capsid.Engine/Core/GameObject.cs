namespace Capsid.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelfValue = true;
    internal bool activeInHierarchyCache;
    internal Scene? sceneRef;

    public string name;
    public string tag = "Untagged";
    private int layerValue;

    /// <summary>The physics layer, 0 to 31 (see <see cref="Physics2D.IgnoreLayerCollision"/>).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            LayerMask.CheckLayer(value);
            layerValue = value;
        }
    }
    public readonly Transform transform;

    /// <summary>Creates an object in the scene being built, or else in the active scene, at the root.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        sceneRef = parent?.gameObject.sceneRef ?? World.SceneForNewObjects;
        if (parent != null) transform.SetParentRaw(parent);
        else sceneRef?.AddRoot(this);
        activeInHierarchyCache = parent == null || parent.gameObject.activeInHierarchy;
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    public Scene? scene => sceneRef;
    internal List<Component> ComponentList => components;
    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    /// <summary>Adds a component. Its Awake runs now, or when the object first becomes active, or at the end of
    /// the build batch (scene or template building) so that configuration set after adding it is seen.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        _ = component.TypeInfo; // an unregistered type fails here, before it is half attached
        component.gameObject = this;
        components.Add(component);
        component.OnAttached();
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and configures it before its Awake runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T { gameObject = this };
        _ = c.TypeInfo;
        components.Add(c);
        c.OnAttached();
        configure(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || IsDestroyed) return;
        activeSelfValue = value;
        World.RefreshHierarchyActive(this);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // --- object-wide helpers ---

    /// <summary>Destroys the object at the end of the frame (its OnDisable and OnDestroy run then).</summary>
    public static void Destroy(GameObject? obj) { if (obj != null) World.QueueDestroy(obj); }

    public static void Destroy(Component? component) { if (component != null) World.QueueDestroy(component); }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => World.MakePersistent(obj);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject? Find(string name) => World.FindByName(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public override string ToString() => name;
}

public static class GameObjectExtensions
{
    /// <summary>True when the reference points at a live (not destroyed) object.</summary>
    public static bool Exists(this GameObject? obj) => obj != null && !obj.IsDestroyed;
    public static bool Exists(this Component? c) => c != null && !c.IsDestroyed && !c.gameObject.IsDestroyed;
}
