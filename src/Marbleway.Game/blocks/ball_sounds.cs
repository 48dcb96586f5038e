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

    // Whether the rolling clip was started and not stopped since; the source's own flag also
    // counts the hit sounds playing over it.
    private bool _rolling;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        aud = GetComponent<AudioSource>();
        if (aud is not null) aud.pitch = 1f;
    }

    protected override void Update()
    {
        // The normal pitch: the ball's sounds play as they were made.
        if (aud is not null && aud.pitch != 1f) aud.pitch = 1f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (aud is null || collision.contactCount == 0) return;
        var material = collision.GetContact(0).otherCollider.GetComponent<collider_material>();
        if (material is null) return;
        switch (material.collider_tupe)
        {
            case coll_tupe.metal:
                SetRoll(metal_roll_sound);
                if (can_hit_sound) Hit(metal_hit_sound);
                break;
            case coll_tupe.wood:
                SetRoll(wood_roll_sound);
                if (can_hit_sound) Hit(wood_hit_sound);
                break;
            case coll_tupe.domino:
                Hit(domino_hit_sound);
                break;
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (need_roll && aud is not null && body is not null)
        {
            if (body.velocity.Length() > 0.3f)
            {
                if (!_rolling || !aud.isPlaying)
                {
                    aud.Play();
                    _rolling = aud.clip is not null;
                }
            }
            else StopRoll();
        }
        can_hit_sound = false;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        StopRoll();
        can_hit_sound = true;
    }

    private void SetRoll(AudioClip? clip)
    {
        if (ReferenceEquals(aud!.clip, clip)) return;
        aud.clip = clip;
        _rolling = false;
    }

    private void Hit(AudioClip? clip)
    {
        if (clip is not null) aud!.PlayOneShot(clip);
    }

    /// <summary>Stops the rolling clip but lets a hit sound that plays over it ring out.</summary>
    private void StopRoll()
    {
        _rolling = false;
        if (aud?.clip is not { } clip) return;
        // Changing the clip stops only the main voice; putting it back rewinds it.
        aud.clip = null;
        aud.clip = clip;
    }
}
