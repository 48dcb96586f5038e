using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// A part that turns or slides in the run: its moving sub-object "owheel" is tied to the
/// machine's body by a one-axis joint, its fixed body "Cube" (if any) stays welded to the
/// machine. While building it is an ordinary part and only carries its settings; the joint,
/// the drives and the driving messages belong to the run.
/// </summary>
public sealed class conf_joint_rull : Behaviour
{
    public Transform? shtok;

    public Rigidbody? body;

    public ConfigurableJoint? joint;

    /// <summary>Degrees per second for rotations, units per second for slides.</summary>
    public float speed = 50f;

    /// <summary>Largest angular velocity of the moving body, radians per second.</summary>
    public float ang_speed = 7f;

    public Quaternion rot = new(0f, 0f, 0f, 0f);

    public float angle;

    public float temp_speed;

    /// <summary>The joint axis in the moving sub-object's own frame.</summary>
    public Vector3 axies;

    public bool is_free;

    public bool is_linear;

    public float linear_spring = float.PositiveInfinity;

    public float linear_dump = float.PositiveInfinity;

    public float linear_maxforce = float.PositiveInfinity;

    public float linear_limit = 3.9f;

    public bool use_limit;

    public float min_limit_limit;

    public float min_limit_bounse;

    public float min_limit_distanse = float.PositiveInfinity;

    public float max_limit_limit;

    public float max_limit_bounse;

    public float max_limit_distanse = float.PositiveInfinity;

    public float pos_spring = float.PositiveInfinity;

    public float pos_damp = float.PositiveInfinity;

    public float max_force = float.PositiveInfinity;

    public float inf = float.PositiveInfinity;

    public Transform? root_transform;

    public bool game;

    public Rigidbody? root_body;

    /// <summary>The fixed body "Cube", if the part has one.</summary>
    public Transform? tbody;

    public Transform? real_parent;

    public string invert = "left";

    public bool need_invert;

    public bool is_fun;

    public bool is_wheel;

    public bool custon_control;

    public bool going;

    public bool going_back;

    public bool doing;

    public bool delay;

    public bool can_do = true;

    public float doing_time;

    public float delay_time;

    public float cur_sec;

    protected override void Awake()
    {
        root_transform = GameObject.FindWithTag("Player")?.transform;
        tbody = transform.Find("Cube");
    }
}
