namespace Capsid.Engine;

/// <summary>Base of everything drawn in the world. Higher <see cref="sortingOrder"/> draws on top.</summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> Active = new(512);
    internal int activeIndex = -1;

    public int sortingOrder;
    /// <summary>Draws the same picture frame after frame (a backdrop, a frame around the field): when the list has a
    /// <see cref="DrawList.StaticLayer"/>, its commands go there, under everything else in the view, and a backend
    /// may keep them as one picture until they change.</summary>
    public bool isStatic;
    public Color color = Color.White;

    protected override void OnEnable()
    {
        activeIndex = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable()
    {
        // Swap-remove keeps this O(1); draw order comes from sortingOrder, not from this list.
        int i = activeIndex;
        if (i < 0) return;
        int last = Active.Count - 1;
        if (i != last)
        {
            Active[i] = Active[last];
            Active[i].activeIndex = i;
        }
        Active.RemoveAt(last);
        activeIndex = -1;
    }

    /// <summary>Adds this renderer's commands to <paramref name="list"/>, in pixels through <paramref name="camera"/>.</summary>
    public abstract void Draw(DrawList list, Camera camera);
}
