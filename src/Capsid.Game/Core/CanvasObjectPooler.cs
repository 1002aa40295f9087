namespace Capsid.Game.Core;

/// <summary>The pooler of screen-space interface objects (score pop-ups); it sits inside the canvas.</summary>
public class CanvasObjectPooler : Pooler
{
    public static new CanvasObjectPooler? Instance;

    public List<Pool> effects = new();

    protected override void SingletonAttribution() => Instance = this;

    protected override Pooler? RegisteredInstance => Instance;

    protected override void AddLists() => allPoolLists.Add(effects);
}
