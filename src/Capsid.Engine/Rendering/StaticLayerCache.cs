using System.Numerics;

namespace Capsid.Engine;

/// <summary>Tells a backend when its cached picture of a <see cref="DrawList.StaticLayer"/> is stale: the layer's
/// commands differ from the ones last drawn into it (a palette, a moved camera), or the picture's size changed
/// (a resized window). Between changes the backend shows the picture instead of shading the layer again, which
/// on a software renderer is most of a frame's work.</summary>
public sealed class StaticLayerCache
{
    private readonly DrawListSnapshot drawn = new();
    private int width = -1, height = -1;

    /// <summary>Whether a picture of <paramref name="width"/> by <paramref name="height"/> pixels drawn from the
    /// last commands still shows <paramref name="layer"/>.</summary>
    public bool IsCurrent(DrawList layer, int width, int height) => IsCurrent(layer, width, height, 0, out _);

    /// <summary>The same, for a picture with <paramref name="mostShift"/> pixels to spare around it: a layer
    /// that only moved, all of it alike and by no more than that, is still shown, moved by
    /// <paramref name="shift"/> (a shaking camera doesn't make it drawn again every frame).</summary>
    public bool IsCurrent(DrawList layer, int width, int height, float mostShift, out Vector2 shift)
    {
        shift = Vector2.Zero;
        if (width != this.width || height != this.height) return false;
        if (drawn.Matches(layer)) return true;
        var move = drawn.FirstMove(layer);
        if (mostShift <= 0 || MathF.Abs(move.X) > mostShift || MathF.Abs(move.Y) > mostShift) return false;
        if (!drawn.MatchesMoved(layer, move)) return false;
        shift = move;
        return true;
    }

    /// <summary>Remembers that <paramref name="layer"/> was drawn into a picture of that size.</summary>
    public void Drawn(DrawList layer, int width, int height)
    {
        drawn.CopyFrom(layer);
        this.width = width;
        this.height = height;
    }

    /// <summary>The picture was lost (its texture freed): the next frame draws it again.</summary>
    public void Invalidate()
    {
        width = -1;
        height = -1;
    }
}
