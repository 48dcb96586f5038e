using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marbleway.Engine;

/// <summary>
/// Keeps pairs of shapes out of the broad phase when neither can move: two static bodies never
/// touch, so a track of standing blocks holds no pairs between its own triangles. A collider
/// whose block starts moving is moved onto a rigid body's body, which adds its shapes afresh and
/// pairs them again; bodies of the engine never turn static once made.
/// </summary>
internal static class StandingPairFilter
{
    public static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> Filter = Accepts;

    /// <summary>The broad phase's candidate pairs in <paramref name="world"/>, for tests and benchmarks.</summary>
    public static int PairCount(PhysicsWorld world) => world.World.DynamicTree.HashSetInfo.Count;

    private static bool Accepts(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A standing mesh's box stands for static geometry and pairs with nothing; balls meet its
        // triangles through the engine's own test, whether or not they are shapes too.
        if (a is StandingMesh || b is StandingMesh) return false;
        if (IsBallOnStanding(a, b) || IsBallOnStanding(b, a)) return false;
        if (a is RigidBodyShape { RigidBody: { } ba } && b is RigidBodyShape { RigidBody: { } bb } &&
            ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static)
            return false;
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Whether <paramref name="ball"/> is a swept ball and <paramref name="other"/> a standing mesh's triangle.</summary>
    public static bool IsBallOnStanding(object ball, object other) =>
        other is ColliderTriangleShape { Standing: not null } && ball is RigidBodyShape { RigidBody.Tag: BodyHost { SweptBall: { } swept } } s && ReferenceEquals(swept, s);
}
