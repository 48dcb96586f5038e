using System.Collections;
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// A part that turns or slides in the run: its moving sub-object "owheel" is tied to the
/// machine's body by a one-axis joint, its fixed body "Cube" (if any) stays welded to the
/// machine. While building it is an ordinary part and only carries its settings; at "NewParent"
/// it builds the joint, and from then on the driving messages move the joint's target.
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

    public JointDrive linear_drive;

    public float linear_limit = 3.9f;

    public SoftJointLimit linear_limit_soft;

    public bool use_limit;

    public float min_limit_limit;

    public float min_limit_bounse;

    public float min_limit_distanse = float.PositiveInfinity;

    public SoftJointLimit min_limit;

    public float max_limit_limit;

    public float max_limit_bounse;

    public float max_limit_distanse = float.PositiveInfinity;

    public SoftJointLimit max_limit;

    public float pos_spring = float.PositiveInfinity;

    public float pos_damp = float.PositiveInfinity;

    public float max_force = float.PositiveInfinity;

    public JointDrive drive;

    public float inf = float.PositiveInfinity;

    public SoftJointLimitSpring spring;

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

    // A part that hung on nothing has no carrier to lose.
    private bool _hadParent;

    protected override void Awake()
    {
        root_transform = GameObject.FindWithTag("Player")?.transform;
        tbody = transform.Find("Cube");
        min_limit = new SoftJointLimit(min_limit_limit, min_limit_bounse, min_limit_distanse);
        max_limit = new SoftJointLimit(max_limit_limit, max_limit_bounse, max_limit_distanse);
        drive = new JointDrive(pos_spring, pos_damp, max_force);
    }

    protected override void Start() => StartCoroutine(CheckOrientation());

    private IEnumerator CheckOrientation()
    {
        yield return new WaitForSeconds(1f);
        Classify();
    }

    /// <summary>Names the way the part faces; each test that matches overrides the ones before it.</summary>
    public void Classify()
    {
        var f = transform.forward;
        if (f.X <= -0.5f) invert = "left";
        if (f.X >= 0.5f) invert = need_invert ? "left" : "right";
        if (f.Z >= 0.5f) invert = "fwd";
        if (f.Z <= -0.5f) invert = need_invert ? "fwd" : "back";
        if (f.Y >= 0.5f) invert = "up";
        if (f.Y <= -0.5f) invert = need_invert ? "up" : "down";
    }

    private void NewParent()
    {
        // A part on a moving sub-object hears the run's start twice: once from the machine, once from its carrier.
        if (game || shtok is not null) return;
        shtok = transform.Find("owheel");
        if (shtok is null)
        {
            Debug.LogError($"'{name}' has no \"owheel\" to turn");
            return;
        }
        shtok.SetParent(null, worldPositionStays: true);

        real_parent = transform.parent;
        _hadParent = real_parent is not null;
        real_parent?.SendMessage("HaveWheel", gameObject);

        var top = transform;
        while (top.parent is not null) top = top.parent;
        root_body = top.GetComponent<Rigidbody>();

        if (root_transform is not null) transform.SetParent(root_transform, worldPositionStays: true);
        if (tbody is not null && root_body is not null) tbody.SetParent(root_body.transform, worldPositionStays: true);

        shtok.rotation = transform.rotation;

        body = shtok.GetComponent<Rigidbody>() ?? shtok.gameObject.AddComponent<Rigidbody>();
        shtok.gameObject.BroadcastMessage("NewParent");
        body.maxAngularVelocity = ang_speed;

        joint = shtok.GetComponent<ConfigurableJoint>() ?? shtok.gameObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = root_body;
        joint.anchor = Vector3.Zero;
        joint.axis = axies;
        // The moving sub-object reaches over its own part's fixed body and the face it sits on:
        // contact between the two joined bodies would only fight the joint.
        joint.enableCollision = false;

        joint.freeAxis = is_linear ? JointFreeAxis.Slide : JointFreeAxis.Rotation;
        joint.useLimits = is_linear || use_limit;

        spring = new SoftJointLimitSpring(inf, inf);
        joint.angularXLimitSpring = spring;
        joint.angularYZLimitSpring = spring;

        joint.maxForce = float.PositiveInfinity;
        if (is_linear)
        {
            linear_drive = new JointDrive(linear_spring, linear_dump, linear_maxforce);
            linear_limit_soft = new SoftJointLimit(linear_limit, 0f, 0f);
            joint.xDrive = linear_drive;
            joint.linearLimit = linear_limit_soft;
            joint.driveMode = JointDriveMode.Position;
        }
        else
        {
            joint.lowAngularXLimit = min_limit;
            joint.highAngularXLimit = max_limit;
            if (!is_free) joint.angularXDrive = drive;
            joint.driveMode = is_free ? JointDriveMode.None : JointDriveMode.Position;
        }

        body.WakeUp();
        body.SendMessage("GetBody");
        game = true;
    }

    protected override void Update()
    {
        if (!game) return;
        if (!body)
        {
            Destroy(gameObject);
            return;
        }
        if (can_do) Advance(Time.deltaTime);
        if (_hadParent && !real_parent)
        {
            Debug.Log("Detroy real parent");
            Destroy(joint);
            Destroy(gameObject);
            return;
        }
        if (doing) DutyCycle(Time.deltaTime);
    }

    /// <summary>Moves the target by the held directions over <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        temp_speed = invert switch
        {
            "right" or "back" or "down" => -speed,
            _ => speed,
        };
        if (going) angle += temp_speed * dt;
        if (going_back) angle -= temp_speed * dt;
        if (is_linear) angle = Math.Clamp(angle, -linear_limit, linear_limit);
        else if (angle > 360f || angle < -360f) angle = 0f;
        if (use_limit)
        {
            angle = MathF.Max(angle, min_limit_limit);
            angle = MathF.Min(angle, max_limit_limit);
        }
        if (is_linear)
        {
            if (joint) joint!.targetPosition = angle;
        }
        else
        {
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathEx.Deg2Rad);
        }
    }

    private void DutyCycle(float dt)
    {
        cur_sec += dt;
        if (delay)
        {
            if (cur_sec >= delay_time)
            {
                cur_sec = 0f;
                delay = false;
                can_do = true;
            }
        }
        else if (doing_time != 0f && cur_sec >= doing_time)
        {
            cur_sec = 0f;
            delay = true;
            can_do = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (!body || is_free || !joint) return;
        body!.WakeUp();
        // The angle turns the moving body back about its axis: so a wheel facing left rolls the
        // machine towards +z while its target angle grows.
        joint!.targetRotation = rot.LengthSquared() > 0f ? Quaternion.Conjugate(rot) : rot;
        joint.targetAngularVelocity = Vector3.UnitX;
    }

    // ---- driving messages -------------------------------------------------------------------

    private bool Drives => is_wheel && !is_fun && !is_linear && !custon_control;

    private bool Steers => !is_wheel && !is_fun && !custon_control;

    private void go(bool b)
    {
        if (Drives)
        {
            going = b;
            if (!b) delay = true;
        }
        shtok?.gameObject.BroadcastMessage("go_fwd", b);
    }

    private void go_back(bool b)
    {
        if (Drives)
        {
            going_back = b;
            if (!b) delay = true;
        }
        shtok?.gameObject.BroadcastMessage("going_back", b);
    }

    private void turnleft(bool l)
    {
        shtok?.gameObject.BroadcastMessage("go_left", l);
        if (!Steers) return;
        going = l;
        if (!l) delay = true;
    }

    private void turnright(bool r)
    {
        shtok?.gameObject.BroadcastMessage("go_right", r);
        if (!Steers) return;
        going_back = r;
        if (!r) delay = true;
    }

    private void fun_up(bool r)
    {
        if (!is_fun || custon_control) return;
        going = r;
        if (!r) delay = true;
    }

    private void fun_down(bool r)
    {
        if (!is_fun || custon_control) return;
        going_back = r;
        if (!r) delay = true;
    }

    private void custom(bool b)
    {
        custon_control = b;
        if (!b) delay = true;
    }

    private void custom_go(int d)
    {
        switch (d)
        {
            case 0:
                delay = true;
                going = false;
                going_back = false;
                break;
            case 1:
                going = true;
                break;
            case -1:
                going_back = true;
                break;
        }
    }
}
