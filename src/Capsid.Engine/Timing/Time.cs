namespace Capsid.Engine;

/// <summary>Frame and physics time. Scaled values follow <see cref="timeScale"/>; during a physics step
/// <see cref="deltaTime"/> is the fixed step, as callers of either hook expect.</summary>
public static class Time
{
    private static float frameDelta;
    private static float timeScaleValue = 1f;

    public static float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0 ? 0 : value;
    }

    /// <summary>A speed the player chooses, on top of <see cref="timeScale"/> (which carries the game's state,
    /// so that comparisons with it keep their meaning): scaled time runs at timeScale × gameSpeed.</summary>
    public static float gameSpeed
    {
        get => gameSpeedValue;
        set => gameSpeedValue = value <= 0 ? 1 : value;
    }

    private static float gameSpeedValue = 1f;

    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>The scaled clock: seconds of scaled time since the run started.</summary>
    public static float time { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float fixedDeltaTime { get; set; } = 1f / 60f;
    public static float fixedTime { get; private set; }
    /// <summary>Longest frame the game advances at once; a hitch beyond it slows the game instead of jumping.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;
    /// <summary>Enough for the longest frame at the default step (six of 1/60 s in 0.1 s), so that physics keeps up
    /// with frame time at any accepted frame rate.</summary>
    public static int maxFixedStepsPerFrame { get; set; } = DefaultMaxFixedSteps;
    private const int DefaultMaxFixedSteps = 6;
    public static int frameCount { get; private set; }
    public static bool inFixedTimeStep { get; internal set; }

    internal static void BeginFrame(float realDelta)
    {
        float dt = realDelta < 0 ? 0 : realDelta > maximumDeltaTime ? maximumDeltaTime : realDelta;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        frameDelta = dt * timeScaleValue * gameSpeedValue;
        timeAsDouble += frameDelta;
        time = (float)timeAsDouble;
    }

    internal static void Restore(double scaledTime, float unscaled, float fixedClock)
    {
        timeAsDouble = scaledTime;
        time = (float)scaledTime;
        unscaledTime = unscaled;
        fixedTime = fixedClock;
    }

    internal static void AdvanceFixed() => fixedTime += fixedDeltaTime;

    internal static void EndFrame() => frameCount++;

    internal static void Reset()
    {
        frameDelta = 0;
        timeScaleValue = 1;
        gameSpeedValue = 1;
        unscaledDeltaTime = 0;
        time = 0;
        timeAsDouble = 0;
        unscaledTime = 0;
        fixedDeltaTime = 1f / 60f;
        fixedTime = 0;
        maximumDeltaTime = 0.1f;
        maxFixedStepsPerFrame = DefaultMaxFixedSteps;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
