using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Makes every pooled object up front and hands them out by tag. Each pool is a ring: the object handed
/// out goes straight back to the end of its queue, so the least recently spawned one comes next. When that one is
/// still in use an expandable pool doubles; otherwise it is taken from wherever it is and reused.</summary>
public class Pooler : Component
{
    /// <summary>One pool: copies of <see cref="template"/> under a unique tag.</summary>
    public class Pool
    {
        public string tag = "";
        public Template? template;
        public int size;
        public bool expand;

        /// <summary>A growing pool of <paramref name="template"/>, tagged with the template's own name so that the
        /// tag is spelled once.</summary>
        public static Pool Of(Template template, int size, bool expand = true) =>
            new() { tag = template.Name, template = template, size = size, expand = expand };
    }

    public bool expandable = true;
    public List<Pool> general = new();
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();
    protected List<List<Pool>> allPoolLists = new();
    protected Dictionary<string, Template> tagTemplateExpansionDictionary = new();

    private readonly List<IPooledObject> spawnScratch = new(4);
    // The holder each pool first spawned into, given room for the whole pool then.
    private readonly Dictionary<string, Transform> reservedHolders = new();
    private readonly List<(List<Pool> pools, Transform holder)> hosts = new();

    // The most objects of each pool in use at once, looked at every few spawns and logged when the scene ends, so
    // that a long run's log shows how close each pool came to its size (a pool that doubles logs that too).
    private readonly Dictionary<string, int> peaks = new();
    private int spawnsSinceCount;
    private const int SpawnsPerCount = 32;

    /// <summary>The most objects of the pool tagged <paramref name="tag"/> seen in use at once so far.</summary>
    public int PeakInUse(string tag) => peaks.GetValueOrDefault(tag);

    /// <summary>Says that the objects of <paramref name="pools"/> spawn into <paramref name="holder"/>: it gets room
    /// for all of them when the pools are built, not child by child in the middle of play.</summary>
    public void HostIn(List<Pool> pools, Transform holder) => hosts.Add((pools, holder));

    protected virtual void AddLists() => allPoolLists.Add(general);

    protected virtual void SingletonAttribution() => scene!.Provide<Pooler>(this);

    /// <summary>The live pooler of this kind in this scene: each subclass is looked up as its own type.</summary>
    protected virtual Pooler? RegisteredInstance => scene?.Find<Pooler>();

    protected override void Awake() => CreatePools();

    /// <summary>The creation step: register, then build every pool of every list in order.</summary>
    protected virtual void CreatePools()
    {
        var live = RegisteredInstance;
        if (!live.Exists()) SingletonAttribution();
        else if (live != this)
        {
            // Spawners address the registered one only, so a second pooler would just hold dead copies.
            Log.Error("Two " + GetType().Name + "s in one scene: '" + gameObject.name + "' is not used, '"
                + live!.gameObject.name + "' keeps serving.");
            return;
        }
        poolDictionary = new Dictionary<string, Queue<GameObject>>();
        tagTemplateExpansionDictionary = new Dictionary<string, Template>();
        allPoolLists = new List<List<Pool>>();
        AddLists();
        foreach (var list in allPoolLists)
        {
            foreach (var pool in list)
            {
                if (poolDictionary.ContainsKey(pool.tag))
                {
                    Log.Error("Pool tag " + pool.tag + " is used by two pools of '" + gameObject.name + "'; the remaining pools were not built.");
                    return;
                }
                var queue = new Queue<GameObject>(Math.Max(1, pool.size));
                if (pool.template != null) EnqueueTemplate(queue, pool.template, pool.size);
                poolDictionary.Add(pool.tag, queue);
                if (pool.expand && pool.template != null) tagTemplateExpansionDictionary.Add(pool.tag, pool.template);
            }
        }
        reservedHolders.EnsureCapacity(poolDictionary.Count);
        peaks.Clear();
        foreach (var tag in poolDictionary.Keys) peaks.Add(tag, 0);
        ReserveHosts();
    }

    /// <summary>Updates the peaks with the objects in use now.</summary>
    public void CountInUse()
    {
        foreach (var (tag, queue) in poolDictionary)
        {
            int used = 0;
            foreach (var obj in queue) if (obj.activeSelf) used++;
            if (peaks.TryGetValue(tag, out int peak) && used > peak) peaks[tag] = used;
        }
    }

    protected override void OnDestroy()
    {
        if (poolDictionary.Count == 0 || RegisteredInstance != this) return;
        CountInUse();
        var line = new System.Text.StringBuilder("Pool peaks of '" + gameObject.name + "', in use at once of size:");
        foreach (var (tag, queue) in poolDictionary.OrderBy(p => p.Key, StringComparer.Ordinal))
            line.Append(' ').Append(tag).Append(' ').Append(peaks.GetValueOrDefault(tag)).Append('/').Append(queue.Count).Append(',');
        line.Length--;
        Log.Info(line.ToString());
    }

    private void ReserveHosts()
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var holder = hosts[i].holder;
            int room = holder.childCount;
            for (int j = 0; j < hosts.Count; j++)
            {
                if (hosts[j].holder != holder) continue;
                foreach (var pool in hosts[j].pools) room += pool.size;
            }
            holder.EnsureChildCapacity(room);
        }
    }

    public virtual void EnqueueTemplate(Queue<GameObject> queue, Template template, int quantity)
    {
        for (int i = 0; i < quantity; i++)
        {
            var obj = template.Instantiate(transform);
            obj.SetActive(false);
            queue.Enqueue(obj);
        }
    }

    public virtual GameObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation, Transform? newParentTransform)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Log.Warning("Pool with tag " + tag + " doesn't exist.");
            return null;
        }
        if (queue.Count == 0)
        {
            Log.Warning("Pool with tag " + tag + " is empty.");
            return null;
        }
        if (expandable && queue.Peek().activeSelf && tagTemplateExpansionDictionary.TryGetValue(tag, out var template))
        {
            int n = queue.Count;
            var grown = new Queue<GameObject>(n * 2);
            EnqueueTemplate(grown, template, n);
            while (queue.Count > 0) grown.Enqueue(queue.Dequeue());
            poolDictionary[tag] = queue = grown;
            Log.Info("Pooler expansion. tag :" + tag + " by " + n + ". have " + 2 * n);
        }
        var obj = queue.Dequeue();
        obj.SetActive(false);
        obj.SetActive(true);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        // Room for the whole pool: the rest of the queue and the one being spawned.
        if (newParentTransform != null && reservedHolders.TryAdd(tag, newParentTransform))
            newParentTransform.EnsureChildCapacity(newParentTransform.childCount + queue.Count + 1);
        obj.transform.SetParent(newParentTransform, true);
        spawnScratch.Clear();
        obj.GetComponents(spawnScratch);
        for (int i = 0; i < spawnScratch.Count; i++) spawnScratch[i].OnObjectSpawn();
        spawnScratch.Clear();
        queue.Enqueue(obj);
        if (++spawnsSinceCount >= SpawnsPerCount)
        {
            spawnsSinceCount = 0;
            CountInUse();
        }
        return obj;
    }
}
