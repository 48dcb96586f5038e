namespace Marbleway.Engine;

/// <summary>
/// A clip a source started: its own clip (<see cref="AudioSource.Play"/>) or a one-shot over it,
/// with the one-shot's volume scale (1 for the source's own clip).
/// </summary>
public readonly record struct PlayedSound(AudioSource Source, AudioClip Clip, float VolumeScale, bool OneShot);
