namespace Marbleway.Engine;

public static class Time
{
    private static TimeState State => EngineContext.Require().Time;

    /// <summary>The frame's time step, or the fixed step inside FixedUpdate.</summary>
    public static float deltaTime => State.InFixedStep ? State.fixedDeltaTime : State.deltaTime;

    public static float unscaledDeltaTime => State.unscaledDeltaTime;

    public static float fixedDeltaTime
    {
        get => State.fixedDeltaTime;
        set => State.fixedDeltaTime = value;
    }

    public static float time => (float)State.time;

    public static float unscaledTime => (float)State.unscaledTime;

    public static float realtimeSinceStartup => (float)State.unscaledTime;

    public static float timeScale
    {
        get => State.timeScale;
        set => State.timeScale = Math.Max(0f, value);
    }

    public static int frameCount => State.frameCount;

    /// <summary>
    /// Runs exactly one more fixed step in the next frame, on top of what the scale gives:
    /// with the scale at 0 this steps a paused game one physics step at a time.
    /// </summary>
    public static void RequestFixedStep() => State.RequestedSteps++;
}
