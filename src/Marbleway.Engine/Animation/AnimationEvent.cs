namespace Marbleway.Engine;

/// <summary>
/// A named method called on the animated object (through SendMessage) when playback passes
/// <see cref="time"/>; each pass fires it once, even when a long frame jumps over it.
/// </summary>
public sealed class AnimationEvent(float time, string functionName, object? argument = null)
{
    public float time { get; } = time;

    public string functionName { get; } = functionName ?? throw new ArgumentNullException(nameof(functionName));

    /// <summary>Passed to a receiving method that takes one parameter.</summary>
    public object? argument { get; } = argument;
}
