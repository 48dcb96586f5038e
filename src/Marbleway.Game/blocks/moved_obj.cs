using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.blocks;

/// <summary>A block whose rod "shtock" turns through a list of keyframes while a run is on.</summary>
public sealed class moved_obj : Behaviour
{
    /// <summary>The block turns its rod (true) or is meant to slide it (false).</summary>
    public bool rotation;

    public List<MovedKey> keys = new();

    public float timer;

    public bool start;

    public int cur_point;

    public Rigidbody? body;

    public Vector3 start_euler;

    protected override void Awake() => body = transform.Find("shtock")?.GetComponent<Rigidbody>();
}
