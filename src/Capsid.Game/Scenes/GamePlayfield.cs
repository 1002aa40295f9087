using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Dev;
using Capsid.Game.Field;
using Capsid.Game.Overlay;
using Capsid.Game.Input;
using Capsid.Game.Templates;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's field: the shaking camera, the play field with its outline and backdrop, the input
/// hub with the keyboard and the three touch pads, and the player's virus.</summary>
public static class GamePlayfield
{
    public const float FieldWidth = 8f;
    public const float CamMargin = 0.5f;
    /// <summary>World units kept free above the field for the score and buttons.</summary>
    public const float HudStrip = 1.5f;
    /// <summary>A little room below the field so its outline shows.</summary>
    public const float BottomGap = 0.25f;
    public static readonly Vector2 PlayerStart = new(0, -4.5f);
    /// <summary>Where a pad rests untouched (canvas units from the bottom centre): in the bottom left corner, off
    /// the phage's start, whole at the biggest pad size.</summary>
    public static readonly Vector2 PadRest = new(-330, 210);

    /// <summary>The camera sits above the field's centre by half the difference of the HUD strip and the gap.</summary>
    public const float CameraY = (HudStrip - BottomGap) * 0.5f;

    /// <summary>Half the visible height: the camera fits the field's width plus its margin to the screen's shape.</summary>
    public static float HalfVisibleHeight => GameFieldManager.HalfVisibleHeight(FieldWidth, CamMargin);

    /// <summary>The top edge of the view, in world units.</summary>
    public static float VisibleTop => CameraY + HalfVisibleHeight;

    /// <summary>The field takes the visible height left over by the HUD strip and the gap.</summary>
    public static float FieldHeight => 2 * HalfVisibleHeight - HudStrip - BottomGap;

    public static PlayField Build(Scene scene)
    {
        float fieldHeight = FieldHeight;
        var camera = new GameObject("Main Camera").Tagged("MainCamera").At(0, CameraY, -10)
            .AddComponent<Camera>(c => c.backgroundColor = Palette.Background);
        camera.gameObject
            .With<CameraShake>()
            .With<DebugShakeKey>()
            .With<DebugCrashKey>();

        new GameObject("Backdrop Glow").At(0, 1.5f).Scaled(7f)
            .With<ShapeRenderer>(r => { r.shape = FieldArt.Glow; r.sortingOrder = -110; r.isStatic = true; });
        FieldArt.AddDriftingCells(8, FieldWidth * 0.45f, fieldHeight * 0.45f, 0.3f, 0.8f, seed: 23);

        var field = new GameObject("Game Field")
            .With<LineRenderer>(l =>
            {
                l.loop = true;
                l.width = 0.035f;
                l.color = Palette.Accent.WithAlpha(0.28f);
                l.sortingOrder = -50;
                l.isStatic = true;
            })
            .AddComponent<GameFieldManager>(f =>
            {
                f.moveScreenWidth = FieldWidth;
                f.moveScreenHeight = fieldHeight;
                f.camMargin = CamMargin;
                f.cam = camera;
            });
        field.fieldLine = field.GetComponent<LineRenderer>();
        field.AdjustFieldLine();

        TouchPads.BuildTriggerHolder();
        var padCanvas = TouchPads.BuildCanvas();
        var clock = TouchPads.Build(padCanvas, TouchPads.Clock with { ringX = PadRest.X, ringY = PadRest.Y });
        var simple = TouchPads.Build(padCanvas, TouchPads.Simple with { ringX = PadRest.X, ringY = PadRest.Y });
        var gamepad = TouchPads.Build(padCanvas, TouchPads.Gamepad with { ringX = PadRest.X, ringY = PadRest.Y });
        // The desktop method reads the keys and pads itself: the hub's keyboard slot stays empty.
        var desktop = new GameObject("Desktop Input").With<PlayCursor>().AddComponent<CombinedInput>();
        var hub = new GameObject("Input Hub").AddComponent<InputHub>(h =>
        {
            h.desktopInput = desktop;
            h.touchInputClock = clock;
            h.touchInputSimple = simple;
            h.touchInputGamepad = gamepad;
        });

        var player = PlayerTemplate.Instantiate(PlayerStart);
        return new PlayField(camera, field, hub, player);
    }
}
