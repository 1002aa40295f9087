namespace Capsid.Game.Core;

/// <summary>The pooler of screen-space interface objects (score pop-ups); it sits inside the canvas.</summary>
public class CanvasObjectPooler : Pooler
{
    public List<Pool> effects = new();

    protected override void SingletonAttribution() => scene!.Provide<CanvasObjectPooler>(this);

    protected override Pooler? RegisteredInstance => scene?.Find<CanvasObjectPooler>();

    protected override void AddLists() => allPoolLists.Add(effects);
}
