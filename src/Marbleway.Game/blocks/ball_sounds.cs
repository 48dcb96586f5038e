using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A ball's rolling and hit sounds, chosen by the surface it touches.</summary>
public sealed class ball_sounds : Behaviour
{
    public bool need_roll = true;

    public Rigidbody? body;

    /// <summary>Its main clip is the rolling sound.</summary>
    public AudioSource? aud;

    public AudioClip? wood_roll_sound;

    public AudioClip? metal_roll_sound;

    public AudioClip? wood_hit_sound;

    public AudioClip? metal_hit_sound;

    public AudioClip? domino_hit_sound;

    /// <summary>The ball has been free of contacts since its last one, so the next landing may sound.</summary>
    public bool can_hit_sound = true;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        aud = GetComponent<AudioSource>();
    }
}
