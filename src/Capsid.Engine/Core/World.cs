/*
 * Keeps the scene objects and moves their components from awake through enable and first-frame
 * step to disable and destruction. A component added inside a build batch waits in a queue until
 * the outermost batch ends, while one added outside wakes at once if its object is active. Waking
 * leads to Enable, which enters the component in the per-frame lists and the start queue. The loop
 * calls RunStarts before each physics step and before the per-frame steps, and ProcessDestroyQueue
 * after the late steps. The flags on a component (awakened, enabledCalled, started, inStartQueue)
 * record how far it has come, so they must change together with the queues and lists.
 */
namespace Capsid.Engine;

/// <summary>The object model at run time: loaded scenes, the awake batch, the per-frame lists and the
/// destroy queue. Everything here runs on the main thread.</summary>
internal static class World
{
    private static readonly List<Scene> scenes = new();
    private static Scene? persistent;
    private static Scene? activeScene;
    private static Scene? buildingScene;
    private static int batchDepth;
    // Room for many up front, so that a panel opened in the middle of a game does not grow a queue; a reset
    // brings them back to this room, so that what an earlier game (or test) grew them to changes nothing.
    private const int QueueRoom = 256;
    private static readonly List<Component> awakeQueue = new(QueueRoom);
    private static readonly List<Component> startQueue = new(QueueRoom);
    private static readonly List<Component> startPass = new(QueueRoom);
    private static readonly List<GameObject> destroyObjects = new(QueueRoom);
    private static readonly List<Component> destroyComponents = new(QueueRoom);
    private static long enableCounter;

    public static readonly ComponentRunList UpdateList = new(ComponentRunList.Hook.Update);
    public static readonly ComponentRunList LateUpdateList = new(ComponentRunList.Hook.LateUpdate);
    public static readonly ComponentRunList FixedUpdateList = new(ComponentRunList.Hook.FixedUpdate);

    public static IReadOnlyList<Scene> Scenes => scenes;
    public static Scene? ActiveScene => activeScene;

    /// <summary>
    /// Reading this with no scene present creates "Untitled" and makes it active, so a new object
    /// has a scene to belong to.
    /// </summary>
    public static Scene SceneForNewObjects => buildingScene ?? activeScene ?? CreateScene("Untitled");

    /// <summary>
    /// Made on first use and kept out of the scenes list, which is why UnloadAllScenes leaves its
    /// objects alive.
    /// </summary>
    public static Scene Persistent => persistent ??= new Scene("DontDestroyOnLoad", persistent: true);
    public static Scene? PersistentIfMade => persistent;

    public static Scene CreateScene(string name, Scene? loadedInto = null)
    {
        var s = new Scene(name, loadedInto: loadedInto);
        scenes.Add(s);
        activeScene = s;
        return s;
    }

    /// <summary>Runs <paramref name="build"/> with Awake deferred to its end, so that builders configure
    /// components before they wake (as a scene file would).</summary>
    public static void BuildBatch(Action build, Scene? scene = null)
    {
        var previous = buildingScene;
        if (scene != null) buildingScene = scene;
        batchDepth++;
        try { build(); }
        finally
        {
            // Restored even when the builder throws; otherwise later components would go on
            // waiting for a batch that had already ended.
            batchDepth--;
            buildingScene = previous;
        }
        // A template instantiated while a scene is being built takes the depth from 2 to 1 and
        // wakes nothing; only the step from 1 to 0 flushes.
        if (batchDepth == 0) FlushAwake();
    }

    public static T BuildBatch<T>(Func<T> build)
    {
        T result = default!;
        BuildBatch(() => { result = build(); });
        return result;
    }

    private static void FlushAwake()
    {
        // Awake of one component may build more objects; those are queued and woken in the same flush.
        for (int i = 0; i < awakeQueue.Count; i++)
        {
            // An Awake that runs its own batch re-enters this method: the inner flush walks the
            // queue from the start, wakes the rest and clears it, which ends this loop. The
            // awakened flag stops a second Awake.
            var c = awakeQueue[i];
            if (!c.destroyed) c.OnBuilt();
            if (!c.awakened && !c.destroyed && c.gameObject.activeInHierarchy) Awaken(c);
        }
        awakeQueue.Clear();
    }

    public static void OnComponentAdded(Component c)
    {
        // Outside a batch, a component on an inactive object is not queued anywhere;
        // RefreshHierarchyActive wakes it when the object becomes active.
        if (batchDepth > 0) { awakeQueue.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    private static void Awaken(Component c)
    {
        // Set before the call, so that a nested flush or an activation from inside Awake does not
        // wake the component again.
        c.awakened = true;
        c.CallAwake();
        // Tested after Awake because Awake may have disabled or destroyed the component or
        // deactivated its object. A disabled component still gets Awake, but no enable.
        if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy) Enable(c);
    }

    private static void Enable(Component c)
    {
        c.enabledCalled = true;
        c.enableSequence = ++enableCounter;
        var info = c.TypeInfo;
        if (info.HasUpdate) UpdateList.Add(c);
        if (info.HasLateUpdate) LateUpdateList.Add(c);
        if (info.HasFixedUpdate) FixedUpdateList.Add(c);
        // A component disabled and enabled again before the next pass is still queued and must not
        // be entered twice; one that has started never queues again.
        if (!c.started && !c.inStartQueue)
        {
            c.inStartQueue = true;
            startQueue.Add(c);
        }
        c.CallOnEnable();
    }

    private static void Disable(Component c)
    {
        // The start queue is left alone: RunStarts drops a disabled entry and clears its
        // inStartQueue flag, so a later Enable can queue it afresh.
        c.enabledCalled = false;
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        c.CallOnDisable();
    }

    public static void RefreshEnabled(Component c)
    {
        // A component that has not woken cannot just be enabled: it goes through Awaken, which
        // enables it after Awake. During a batch this is left to the flush.
        if (!c.awakened)
        {
            if (batchDepth == 0 && c.enabled && c.gameObject.activeInHierarchy && !c.destroyed) Awaken(c);
            return;
        }
        bool want = c.enabled && !c.destroyed && c.gameObject.activeInHierarchy;
        if (want && !c.enabledCalled) Enable(c);
        else if (!want && c.enabledCalled) Disable(c);
    }

    public static void RefreshHierarchyActive(GameObject obj)
    {
        var parent = obj.transform.parent;
        // Reads the parent's cached state, so parents must be refreshed before children. An object
        // with activeSelf true under an inactive parent comes out false.
        bool now = obj.activeSelf && !obj.IsDestroyed && (parent == null || parent.gameObject.activeInHierarchyCache);
        // An unchanged result ends the walk here, since the children depend only on their own
        // flags and this cached value.
        if (now == obj.activeInHierarchyCache) return;
        obj.activeInHierarchyCache = now;
        if (!now) Routines.StopAllForObject(obj);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (!c.awakened)
            {
                if (now && batchDepth == 0) Awaken(c);
            }
            else RefreshEnabled(c);
        }
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshHierarchyActive(children[i].gameObject);
    }

    /// <summary>Runs the first-frame step of every component enabled since the last pass, in execution order.</summary>
    public static void RunStarts()
    {
        // A Start may enable further components; they land in the emptied startQueue and run in
        // another pass of this same call, before the caller goes on to its steps.
        while (startQueue.Count > 0)
        {
            startPass.Clear();
            startPass.AddRange(startQueue);
            startQueue.Clear();
            SortByOrder(startPass);
            for (int i = 0; i < startPass.Count; i++)
            {
                var c = startPass[i];
                c.inStartQueue = false;
                if (c.started || !c.isActiveAndEnabled || !c.enabledCalled) continue;
                // Set before the call, so that disabling and enabling the component inside its own
                // Start does not queue a second one.
                c.started = true;
                long start = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
                c.CallStart();
                if (AllocationTrace.Enabled) AllocationTrace.Add(c, AllocationTrace.Site.Start, start);
            }
        }
    }

    private static void SortByOrder(List<Component> list)
    {
        // Insertion sort: stable, allocation free, and the pass is usually short and nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            // The strict comparison keeps ties in queue order: A, B, C with orders 0, -5, 0 become
            // B, A, C.
            while (j >= 0 && list[j].TypeInfo.Order > c.TypeInfo.Order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    public static void QueueDestroy(GameObject obj)
    {
        if (obj.IsDestroyed || destroyObjects.Contains(obj)) return;
        destroyObjects.Add(obj);
    }

    public static void QueueDestroy(Component c)
    {
        if (c.destroyed || destroyComponents.Contains(c)) return;
        destroyComponents.Add(c);
    }

    public static void ProcessDestroyQueue()
    {
        // Both loops reread the count, so an object queued by a component's OnDestroy still goes
        // in this call. A component queued while the objects are being destroyed waits for the
        // next call.
        for (int i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++) DestroyNow(destroyObjects[i]);
        destroyObjects.Clear();
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) Disable(c);
        Routines.StopAll(c);
        // A component that never woke gets no OnDestroy, so the hook can rely on Awake having run.
        if (c.awakened) c.CallOnDestroy();
        c.destroyed = true;
        c.gameObject.RemoveComponentEntry(c);
    }

    public static void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Only the top object is detached; those below keep their parent links while their hooks
        // run.
        obj.transform.DetachRaw();
        DestroyTree(obj);
    }

    private static void DestroyTree(GameObject obj)
    {
        var children = obj.transform.Children;
        // Children go before their parent, last child first, so a child's OnDestroy still finds
        // the parent's components undestroyed.
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        Routines.StopAllForObject(obj);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c.enabledCalled) Disable(c);
            if (c.awakened) c.CallOnDestroy();
            c.destroyed = true;
        }
        // Set after the hooks, so IsDestroyed is still false while this object's own components
        // run OnDisable and OnDestroy.
        obj.IsDestroyed = true;
        obj.activeInHierarchyCache = false;
    }

    public static void MakePersistent(GameObject obj)
    {
        // Climbs to the root because scenes list only roots: passing a child makes its whole tree
        // persistent.
        var root = obj.transform;
        while (root.parent != null) root = root.parent;
        var go = root.gameObject;
        if (go.sceneRef == Persistent) return;
        go.sceneRef?.RemoveRoot(go);
        MoveToScene(go, Persistent);
        Persistent.AddRoot(go);
    }

    public static void MoveToScene(GameObject obj, Scene? scene)
    {
        obj.sceneRef = scene;
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++) MoveToScene(children[i].gameObject, scene);
    }

    public static void UnloadAllScenes()
    {
        // Iterates over copies, because hooks run during destruction may create or remove scenes
        // and roots.
        foreach (var s in scenes.ToArray())
        {
            foreach (var root in s.RootObjects.ToArray()) DestroyNow(root);
            s.Unloaded();
        }
        scenes.Clear();
        activeScene = null;
        // Living components, such as those on persistent objects, keep their pending first-frame
        // step.
        startQueue.RemoveAll(c => c.destroyed);
    }

    private static IEnumerable<Scene> AllScenes()
    {
        // The persistent scene comes last, so on equal names or tags a search returns the object
        // in a loaded scene.
        foreach (var s in scenes) yield return s;
        if (persistent != null) yield return persistent;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var f = FindIn(root, o => o.tag == tag, false);
                if (f != null) return f;
            }
        return null;
    }

    public static GameObject? FindByName(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var f = FindIn(root, o => o.name == name, false);
                if (f != null) return f;
            }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject obj, Func<GameObject, bool> match, bool includeInactive)
    {
        // An inactive object hides its whole subtree from the search, not just itself.
        if (!includeInactive && !obj.activeInHierarchy) return null;
        if (match(obj)) return obj;
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].gameObject, match, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public static void Reset()
    {
        foreach (var s in AllScenes().ToArray())
        {
            foreach (var root in s.RootObjects.ToArray()) DestroyNow(root);
            s.Unloaded();
        }
        // State is cleared only after the destruction above, so whatever the hooks queued or
        // created in these lists is dropped too.
        scenes.Clear();
        persistent = null;
        activeScene = null;
        buildingScene = null;
        batchDepth = 0;
        enableCounter = 0;
        Empty(awakeQueue);
        Empty(startQueue);
        Empty(startPass);
        Empty(destroyObjects);
        Empty(destroyComponents);
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
    }

    private static void Empty<T>(List<T> queue)
    {
        queue.Clear();
        // Must follow Clear, since a list rejects a capacity below its count. A queue that grew to
        // 512 returns to 256; one already at 256 is not reallocated.
        if (queue.Capacity != QueueRoom) queue.Capacity = QueueRoom;
    }
}
