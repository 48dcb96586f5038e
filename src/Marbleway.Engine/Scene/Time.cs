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
}
