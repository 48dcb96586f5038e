using System.Numerics;

namespace Marbleway.Engine;

/// <summary>One thing the back end draws: a mesh at a pose with a material per submesh.</summary>
internal abstract class DrawItem
{
    public Mesh? Mesh { get; protected set; }

    public Matrix4x4 Model { get; protected set; } = Matrix4x4.Identity;

    public Bounds bounds { get; protected set; }

    public bool castShadows { get; protected set; }

    public bool receiveShadows { get; protected set; }

    public int layer { get; protected set; }

    public abstract Material? MaterialFor(int submesh);
}
