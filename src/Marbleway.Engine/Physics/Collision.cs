using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A contact as seen from one side: everything here describes the other object. The engine
/// reuses these for later calls, so one is only valid during the call it is handed to; copy
/// what must outlive it.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = [];
    private int _count;

    internal Collision()
    {
        collider = null!;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider collider { get; private set; }

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The other rigid body's object if it has one, else the other collider's object.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;

    public Transform transform => gameObject.transform;

    /// <summary>
    /// The other object's velocity minus this one's, at first touch for OnCollisionEnter and
    /// after the step for Stay/Exit. A ball landing on a floor sees it pointing up.
    /// </summary>
    public Vector3 relativeVelocity { get; private set; }

    public int contactCount => _count;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => _contacts.AsSpan(0, _count).ToArray();

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _contacts[index];
    }

    public int GetContacts(ContactPoint[] into)
    {
        var n = Math.Min(into.Length, _count);
        Array.Copy(_contacts, into, n);
        return n;
    }

    /// <summary>Makes a reused view describe <paramref name="other"/>; its points are filled in through <see cref="Points"/>.</summary>
    internal void Reset(Collider other, int count, Vector3 relativeVelocityNow)
    {
        collider = other;
        relativeVelocity = relativeVelocityNow;
        if (_contacts.Length < count) _contacts = new ContactPoint[Math.Max(count, 4)];
        _count = count;
    }

    internal Span<ContactPoint> Points => _contacts.AsSpan(0, _count);

    /// <summary>Lets go of what the view described, so a pooled view keeps no object alive.</summary>
    internal void Release()
    {
        collider = null!;
        Array.Clear(_contacts, 0, _count);
        _count = 0;
    }
}
