using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>One finger in one frame as the touch methods see it. Only <see cref="position"/> and
/// <see cref="phase"/> are read; the rest is passed along. The default value is finger 0 at (0, 0), began.</summary>
public readonly record struct TouchSample(
    int fingerId,
    Vector2 position,
    TouchPhase phase,
    Vector2 rawPosition = default,
    Vector2 deltaPosition = default,
    float deltaTime = 0,
    int tapCount = 0)
{
    public static TouchSample From(in Touch touch) =>
        new(touch.fingerId, touch.position, touch.phase, touch.position, touch.deltaPosition, Time.deltaTime, 1);
}
