/*
 * Starts one coroutine in Awake that waits out the timer, then takes the path molnia selects: the
 * collider goes first and the object a second later, or dust is spawned and the object goes at
 * once.
 */
using System.Collections;
using System.Numerics;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.blocks;

/// <summary>An effect object that removes itself after a time.</summary>
public sealed class time_destrucor : Behaviour
{
    /// <summary>Seconds before it acts.</summary>
    public float timer = 1f;

    public Collider? col;

    /// <summary>A lightning effect that leaves dust.</summary>
    public bool molnia;

    public Prefab? dust;

    protected override void Awake()
    {
        if (!molnia) col = GetComponentInChildren<Collider>();
        StartCoroutine(Wait());
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(timer);
        if (!molnia)
        {
            if (col) Object.Destroy(col);
            // With the default timer of 1, the object goes about 2 seconds after Awake.
            yield return new WaitForSeconds(1f);
            Object.Destroy(gameObject);
            yield break;
        }
        if (dust is not null) Object.Instantiate(dust, transform.position + Vector3.UnitY * 1.5f, Quaternion.Identity);
        Object.Destroy(gameObject);
    }
}
