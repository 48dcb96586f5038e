using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>
/// A keyboard tool for filming: space flies the child "cam" from marker "a" towards marker "b"
/// and back to "a" on the next press; R hides the attachment points.
/// </summary>
public sealed class fly_camera : Behaviour
{
    /// <summary>Runs of the a-to-b distance per second.</summary>
    public float speed = 0.2f;

    public Vector3 dir;

    public Transform? a;

    public Transform? b;

    public Transform? cam;

    public bool fly;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R))
            foreach (var point in FindObjectsOfType<anhor>())
                point.gameObject.SetActive(false);

        if (Input.GetKeyDown(KeyCode.Space))
        {
            if (!fly)
            {
                a = transform.Find("a");
                b = transform.Find("b");
                cam = transform.Find("cam");
                if (a is null || b is null || cam is null)
                {
                    Debug.LogError($"fly_camera on '{name}' needs children \"a\", \"b\" and \"cam\"");
                    return;
                }
                dir = b.position - a.position;
                cam.position = a.position;
                fly = true;
            }
            else
            {
                if (cam is not null && a is not null) cam.position = a.position;
                fly = false;
            }
        }

        if (fly && cam is not null) cam.position += dir * speed * Time.deltaTime;
    }
}
