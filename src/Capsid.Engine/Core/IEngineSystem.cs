namespace Capsid.Engine;

/// <summary>A subsystem the loop drives at fixed moments of every frame (physics, interface pointer routing,
/// animation, audio). Systems with a lower <see cref="Order"/> run first at each moment.</summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Before the frame's input is read: a scripted player sets keys and fingers here, and the frame
    /// sees them as if the backend had reported them.</summary>
    void BeforeFrame() { }
    /// <summary>After input was read, before any physics step or per-frame step.</summary>
    void FrameStart() { }
    /// <summary>After the components' physics step, once per fixed step.</summary>
    void FixedStep() { }
    /// <summary>After the per-frame steps, routines and late steps.</summary>
    void FrameEnd() { }
    /// <summary>Everything is being cleared (tests, restart).</summary>
    void Reset() { }
}
