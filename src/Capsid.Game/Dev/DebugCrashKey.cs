using Capsid.Engine;

namespace Capsid.Game.Dev;

/// <summary>Development builds only: a key that throws inside an update, so that what a crash leaves behind (the
/// report, the replay, the message, the exit code) can be tried in the window.</summary>
public class DebugCrashKey : Component
{
    public Key key = Key.F9;

    protected override void Awake()
    {
        if (!Log.IsDevelopmentBuild) enabled = false;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(key)) throw new DebugCrashException();
    }
}

/// <summary>The fault <see cref="DebugCrashKey"/> throws.</summary>
public sealed class DebugCrashException : Exception
{
    public DebugCrashException() : base("F9 was pressed: a crash asked for by the debug key") { }
}
