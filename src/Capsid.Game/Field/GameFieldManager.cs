using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.Field;

/// <summary>The play field: a rectangle of world units centred on this object. Publishes its size to the movement
/// code and fits the camera so that the whole width, plus a margin, shows on any screen shape.</summary>
public class GameFieldManager : Component
{
    public float moveScreenWidth;
    public float moveScreenHeight;
    public LineRenderer? fieldLine;
    public Camera? cam;
    public float camMargin = 0.5f;

    protected override void Awake()
    {
        scene!.Provide<GameFieldManager>(this);
        InputController.moveScreenWidth = moveScreenWidth;
        InputController.moveScreenHeight = moveScreenHeight;
        if (cam == null) cam = Camera.main;
        ResizeCamera();
    }

    /// <summary>Half the visible height follows from the width to show and the screen's shape.</summary>
    public void ResizeCamera()
    {
        if (cam == null) return;
        cam.orthographicSize = HalfVisibleHeight(moveScreenWidth, camMargin);
    }

    /// <summary>Half the height a camera shows when it fits <paramref name="width"/> plus a margin on each side.</summary>
    public static float HalfVisibleHeight(float width, float margin) => (margin + width * 0.5f) * (Screen.height / (float)Screen.width);

    /// <summary>Writes the field's corners into the outline. A design-time command: scene descriptions run it
    /// while building, play never does.</summary>
    public void AdjustFieldLine()
    {
        if (fieldLine == null) return;
        var c = transform.position;
        float w = moveScreenWidth, h = moveScreenHeight;
        if (fieldLine.positionCount < 4) fieldLine.positionCount = 4;
        fieldLine.SetPosition(0, c + new Vector3(w / 2, h / 2, 0));
        fieldLine.SetPosition(1, c + new Vector3(w / 2, -h / 2, 0));
        fieldLine.SetPosition(2, c + new Vector3(-w / 2, -h / 2, 0));
        fieldLine.SetPosition(3, c + new Vector3(-w / 2, h / 2, 0));
    }
}
