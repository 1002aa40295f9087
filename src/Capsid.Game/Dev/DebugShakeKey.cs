using Capsid.Engine;
using Capsid.Game.Field;

namespace Capsid.Game.Dev;

/// <summary>Development builds only: a key that shakes the camera, to judge shake strengths by eye.</summary>
public class DebugShakeKey : Component
{
    public Key key = Key.C;
    public float duration = 0.5f;
    public float magnitude = 0.3f;

    protected override void Awake()
    {
        if (!Log.IsDevelopmentBuild) enabled = false;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(key)) scene?.Find<CameraShake>()?.Shake(duration, magnitude);
    }
}
