using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// The tray behind the finish gate: a trigger over its floor that brakes every body inside, so
/// finished balls come to rest there instead of rolling off across the ground.
/// </summary>
public sealed class catch_basin : Behaviour
{
    /// <summary>Share of its speed a body keeps per second inside the tray.</summary>
    public float keep_per_second = 0.08f;

    public readonly List<Rigidbody> bodies = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.attachedRigidbody is { isKinematic: false } body && !bodies.Contains(body)) bodies.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.attachedRigidbody is { } body) bodies.Remove(body);
    }

    protected override void FixedUpdate()
    {
        if (bodies.Count == 0) return;
        var keep = MathF.Pow(keep_per_second, Time.fixedDeltaTime);
        bodies.RemoveAll(static b => !b);
        foreach (var body in bodies)
        {
            if (body.isKinematic) continue;
            body.velocity *= keep;
            body.angularVelocity *= keep;
        }
    }
}
