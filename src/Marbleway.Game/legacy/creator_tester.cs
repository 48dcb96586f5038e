using System.Collections;
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// On a placement preview: 0.1 s after the preview last moved or turned, tells the controller
/// whether it fits — it does unless something other than an anchor touched its trigger during
/// that time — and paints the preview red when it does not.
/// </summary>
public sealed class creator_tester : Behaviour
{
    public static readonly Color Blocked = new(1f, 0f, 0f, 1f);

    public GameObject? main_constructor;

    public Color col;

    public MeshRenderer[] rend = [];

    public bool collided = true;

    public Vector3 old_pos;

    public bool waiting;

    public Quaternion old_rot;

    // Colliders inside the preview's triggers now, with how many of its triggers each is in.
    private readonly Dictionary<Collider, int> _touching = new();
    private Coroutine? _settle;

    protected override void Awake()
    {
        main_constructor = GameObject.FindWithTag("MainCamera");
        rend = GetComponentsInChildren<MeshRenderer>(true);
        if (rend.Length > 0) col = rend[0].material.color;
    }

    protected override void OnEnable() => StartCoroutine(AfterEveryStep());

    protected override void Update()
    {
        if (transform.position != old_pos || transform.rotation != old_rot)
        {
            old_pos = transform.position;
            old_rot = transform.rotation;
            collided = false;
            // The verdict counts from the last move, so an earlier wait gives way.
            if (_settle is not null) StopCoroutine(_settle);
            _settle = StartCoroutine(Settle());
        }
        if (!waiting) return;
        waiting = false;
        if (collided)
        {
            Paint(Blocked);
            main_constructor?.SendMessage("CanCreate", false);
        }
        else
        {
            main_constructor?.SendMessage("CanCreate", true);
            Paint(col);
        }
    }

    private IEnumerator Settle()
    {
        yield return new WaitForSeconds(0.1f);
        _settle = null;
        waiting = true;
    }

    // After each physics step: a contact that stays through the step counts; anchors never block.
    private IEnumerator AfterEveryStep()
    {
        var gone = new List<Collider>();
        while (true)
        {
            yield return new WaitForFixedUpdate();
            gone.Clear();
            foreach (var c in _touching.Keys)
            {
                if (!c || !c.gameObject.activeInHierarchy) gone.Add(c);
                else if (c.gameObject.name != "joint") collided = true;
            }
            foreach (var c in gone) _touching.Remove(c);
        }
    }

    protected override void OnTriggerEnter(Collider other) => _touching[other] = _touching.GetValueOrDefault(other) + 1;

    protected override void OnTriggerExit(Collider other)
    {
        if (!_touching.TryGetValue(other, out var n)) return;
        if (n <= 1) _touching.Remove(other);
        else _touching[other] = n - 1;
    }

    private void Paint(Color c)
    {
        foreach (var r in rend)
            if (r) r.material.color = c;
    }
}
