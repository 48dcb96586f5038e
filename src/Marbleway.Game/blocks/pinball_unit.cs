using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A bumper: kicks a physical block away from its face, flashes its lamp "lit" and sounds.</summary>
public sealed class pinball_unit : Behaviour
{
    public AudioSource? aud;

    public AudioClip? sound;

    /// <summary>The renderer of the lamp, the child "lit".</summary>
    public MeshRenderer? lit_mesh;

    /// <summary>The colour the lamp fades to.</summary>
    public Color col = new(0f, 0f, 0f, 0f);

    public float fade_time = 10f;

    public float force = 100f;

    protected override void Awake()
    {
        aud = GetComponent<AudioSource>();
        lit_mesh = transform.Find("lit")?.GetComponent<MeshRenderer>();
    }
}
