using System.Numerics;

namespace Capsid.Engine;

/// <summary>An orthographic camera looking down -z at the xy plane. <see cref="orthographicSize"/> is half the
/// visible height in world units; the width follows from the screen's shape.</summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> all = new();

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.02f, 0.03f, 0.06f);

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in all)
            {
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => Screen.width / (float)Screen.height;
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    protected override void OnEnable() => all.Add(this);
    protected override void OnDisable() => all.Remove(this);

    /// <summary>World point to game-view pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - cam.X) * ppu + Screen.width * 0.5f, (world.Y - cam.Y) * ppu + Screen.height * 0.5f, world.Z - cam.Z);
    }

    /// <summary>Game-view pixels to a world point; the screen point's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + cam.X, (screen.Y - Screen.height * 0.5f) / ppu + cam.Y, cam.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    internal static void ResetAll() => all.Clear();
}
