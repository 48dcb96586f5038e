namespace Marbleway.Engine;

/// <summary>The ears of the scene, usually on the camera; holds the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume in [0, 1] for everything the context plays.</summary>
    public static float volume
    {
        get => EngineContext.Require().Audio.masterVolume;
        set => EngineContext.Require().Audio.masterVolume = value;
    }
}
