using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Hides its object on the first frame when a list filled by others (earlier in the same frame) stayed empty.</summary>
[ExecutionOrder(100)]
public class ShowWhenFilled : Component
{
    public Transform? content;

    protected override void Start()
    {
        if (content != null && content.childCount == 0) gameObject.SetActive(false);
    }
}
