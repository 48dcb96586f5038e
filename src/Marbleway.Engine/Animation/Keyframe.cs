namespace Marbleway.Engine;

/// <summary>A value at a time (seconds) in an animation curve.</summary>
public readonly record struct Keyframe<T>(float time, T value);
