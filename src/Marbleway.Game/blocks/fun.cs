using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A fan's air zone: a trigger that pushes every body inside it along its forward direction during a run.</summary>
public sealed class fun : Behaviour
{
    public float force = 1f;

    /// <summary>Bodies inside the zone in order of entry; a body may be listed more than once.</summary>
    public List<Rigidbody> bodies = new();

    public Collider? coll;

    protected override void Awake()
    {
        coll = GetComponent<Collider>();
        if (coll is not null) coll.enabled = false;
    }

    public void StartGame()
    {
        if (coll is not null) coll.enabled = true;
    }

    public void StopGame()
    {
        if (coll is not null) coll.enabled = false;
        bodies.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Rigidbody>() is { } body) bodies.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<Rigidbody>() is { } body) bodies.Remove(body);
    }

    protected override void FixedUpdate()
    {
        if (bodies.Count == 0) return;
        var push = transform.forward * force;
        foreach (var body in bodies)
            if (body) body.AddForce(push, ForceMode.Force);
    }
}
