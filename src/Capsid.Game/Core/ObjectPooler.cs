namespace Capsid.Game.Core;

/// <summary>The game scene's pooler of world objects, its pools grouped by kind.</summary>
public class ObjectPooler : Pooler
{
    public List<Pool> map = new();
    public List<Pool> enemies = new();
    public List<Pool> allies = new();
    public List<Pool> projectiles = new();
    public List<Pool> collectibles = new();
    public List<Pool> effects = new();

    protected override void SingletonAttribution() => scene!.Provide<ObjectPooler>(this);

    protected override Pooler? RegisteredInstance => scene?.Find<ObjectPooler>();

    protected override void AddLists()
    {
        allPoolLists.Add(map);
        allPoolLists.Add(enemies);
        allPoolLists.Add(allies);
        allPoolLists.Add(projectiles);
        allPoolLists.Add(collectibles);
        allPoolLists.Add(effects);
    }
}
