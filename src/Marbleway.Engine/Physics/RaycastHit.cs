using System.Numerics;

namespace Marbleway.Engine;

public struct RaycastHit
{
    public Vector3 point { get; internal set; }

    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal { get; internal set; }

    public float distance { get; internal set; }

    public Collider collider { get; internal set; }

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigid body's transform if the collider has one, else the collider's own.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}
