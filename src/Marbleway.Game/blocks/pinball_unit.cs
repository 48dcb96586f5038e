using Marbleway.Engine;
using Marbleway.Game.builder;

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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount == 0) return;
        var contact = collision.GetContact(0);
        if (contact.otherCollider.GetComponentInParent<phys_object>() is not { } target) return;
        if (target.GetComponent<Rigidbody>() is not { } body) return;
        // The normal points from the other body into the bumper; reversed, it points away.
        body.AddForce(-contact.normal * force, ForceMode.Impulse);
        SetLamp(new Color(1f, 1f, 1f, 1f));
        if (aud is not null && sound is not null) aud.PlayOneShot(sound);
    }

    protected override void Update()
    {
        if (lit_mesh is null) return;
        var now = lit_mesh.material.color;
        if (now.a <= 0.001f) return;
        SetLamp(Color.Lerp(now, col, Math.Clamp(fade_time * Time.deltaTime, 0f, 1f)));
    }

    private void SetLamp(Color c)
    {
        if (lit_mesh is null) return;
        var m = lit_mesh.material;
        m.color = c;
        // The shader draws no transparency, so the glow carries the flash.
        m.emissionColor = new Color(c.r * c.a, c.g * c.a, c.b * c.a);
    }
}
