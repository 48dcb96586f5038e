using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A loose block's own hit sound, louder for harder impacts.</summary>
public sealed class self_collision_sound : Behaviour
{
    public AudioSource? aud;

    public AudioClip? hit_sound;

    /// <summary>The smallest relative speed that sounds.</summary>
    public float min_forse = 0.1f;

    protected override void Awake() => aud = GetComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var v = collision.relativeVelocity.Length();
        if (!(v > min_forse) || aud is null || hit_sound is null) return;
        aud.pitch = 0.9f + 0.2f * Random.Shared.NextSingle();
        aud.PlayOneShot(hit_sound, Math.Min(v, 5f) / 5f);
    }
}
