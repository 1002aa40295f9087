namespace Capsid.Engine;

/// <summary>The main loop, one call per frame: input edges, physics steps with an accumulator, first-frame
/// steps, per-frame steps, routines, late steps, destroys and scene loads at the end of the frame.</summary>
public static class Loop
{
    private static readonly List<IEngineSystem> systems = new();
    private static readonly List<Action> startupHooks = new();
    private static float accumulator;
    private static bool firstSceneHooksRan;

    public static IReadOnlyList<IEngineSystem> Systems => systems;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Raised once, after the first scene has been built and before any first-frame step.</summary>
    public static void AddStartupHook(Action hook) => startupHooks.Add(hook);

    public static void AddSystem(IEngineSystem system)
    {
        if (systems.Contains(system)) return;
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > system.Order) i--;
        systems.Insert(i, system);
    }

    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Loads the first scene and runs the start-up hooks.</summary>
    public static void Boot(string firstScene)
    {
        SceneManager.LoadSceneImmediate(firstScene);
        RunStartupHooks();
    }

    private static void RunStartupHooks()
    {
        if (firstSceneHooksRan) return;
        firstSceneHooksRan = true;
        foreach (var h in startupHooks) h();
    }

    /// <summary>Advances one frame of <paramref name="realDelta"/> seconds.</summary>
    public static void Step(float realDelta)
    {
        RunStartupHooks();
        InFrame = true;
        FrameDelta = realDelta;
        try { StepInside(); }
        finally { InFrame = false; }
    }

    /// <summary>The real time this frame advances. Systems may change it in their before-frame step: a recorder
    /// rounds it to what it stores, a replay puts the recorded one in.</summary>
    public static float FrameDelta { get; set; }

    /// <summary>The clocks and the physics accumulator, as a recorded game starts from them.</summary>
    public readonly record struct ClockState(double time, float unscaledTime, float fixedTime, float accumulator, float timeScale);

    public static ClockState CaptureClock() =>
        new(Time.timeAsDouble, Time.unscaledTime, Time.fixedTime, accumulator, Time.timeScale);

    public static void RestoreClock(ClockState clock)
    {
        Time.Restore(clock.time, clock.unscaledTime, clock.fixedTime);
        Time.timeScale = clock.timeScale;
        accumulator = clock.accumulator;
    }

    private static long TraceStart() => AllocationTrace.Enabled ? AllocationTrace.Now() : 0;

    private static void TraceSystem(IEngineSystem system, long start)
    {
        if (AllocationTrace.Enabled) AllocationTrace.Add(system, AllocationTrace.Site.System, start);
    }

    private static void StepInside()
    {
        for (int i = 0; i < systems.Count; i++) { long a = TraceStart(); systems[i].BeforeFrame(); TraceSystem(systems[i], a); }
        Time.BeginFrame(FrameDelta);
        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) { long a = TraceStart(); systems[i].FrameStart(); TraceSystem(systems[i], a); }

        accumulator += Time.deltaTime;
        int steps = 0;
        float fixedDt = Time.fixedDeltaTime;
        while (accumulator >= fixedDt - 1e-6f && steps < Time.maxFixedStepsPerFrame)
        {
            accumulator -= fixedDt;
            steps++;
            Time.inFixedTimeStep = true;
            try
            {
                World.RunStarts();
                World.FixedUpdateList.Run();
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep();
                Routines.StepFixed();
                Time.AdvanceFixed();
            }
            finally { Time.inFixedTimeStep = false; }
        }
        // Past the cap the game slows down rather than spiralling.
        if (steps == Time.maxFixedStepsPerFrame && accumulator > fixedDt) accumulator = 0;

        World.RunStarts();
        World.UpdateList.Run();
        Routines.StepFrame();
        World.LateUpdateList.Run();
        for (int i = 0; i < systems.Count; i++) { long a = TraceStart(); systems[i].FrameEnd(); TraceSystem(systems[i], a); }
        World.ProcessDestroyQueue();
        if (SceneManager.HasPending)
        {
            SceneManager.ProcessPending();
            World.ProcessDestroyQueue();
        }
        Time.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (tests, bots).</summary>
    public static void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time passed.</summary>
    public static void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Round(seconds / dt), dt);

    /// <summary>The one reset of all engine state: objects, scenes, routines, systems and start-up hooks, clocks,
    /// input, screen, audio, the log (listeners, file, console, development flag back to the build's default),
    /// the store (in memory again), the data folder override, application identity and services, the random
    /// source and screen capture. Scene builders stay registered unless <paramref name="keepScenes"/> is false.</summary>
    public static void Reset(bool keepScenes = true)
    {
        BackgroundWrites.Flush();
        World.Reset();
        Routines.Reset();
        foreach (var s in systems) s.Reset();
        systems.Clear();
        startupHooks.Clear();
        firstSceneHooksRan = false;
        SceneManager.Reset(keepScenes);
        AppServices.Reset();
        EventSystem.ResetCurrent();
        // Also when no event system was running, which would have done it in its own reset.
        InputField.ResetFocus();
        Dialog.ResetAll();
        Time.Reset();
        Input.Reset();
        InputBindings.Reset();
        Cursor.Reset();
        Screen.Reset();
        Application.Reset();
        AudioSettings.Reset();
        Log.Reset();
        CrashReport.Reset();
        PlayerPrefs.Store = new KeyValueStore();
        DataFolder.Reset();
        DiskWrites.Reset();
        RandomSource.Unseed();
        ScreenCapture.ResetBackend();
        Text.ResetGlobalScale();
        TextMetrics.Reset();
        accumulator = 0;
        FrameDelta = 0;
    }
}
