namespace Marbleway.Engine;

/// <summary>The clock of one engine context; read it through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public float deltaTime { get; internal set; }

    public float unscaledDeltaTime { get; internal set; }

    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time in seconds, kept in double so long runs stay exact.</summary>
    public double time { get; internal set; }

    public double unscaledTime { get; internal set; }

    public float timeScale { get; set; } = 1f;

    public int frameCount { get; internal set; }

    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot snowball.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Fixed steps asked for one at a time (while paused); each runs once, whatever the scale.</summary>
    internal int RequestedSteps { get; set; }

    internal double FixedAccumulator { get; set; }

    internal bool InFixedStep { get; set; }
}
