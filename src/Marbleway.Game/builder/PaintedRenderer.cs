using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>One renderer whose material is swapped for a highlight, and the material it had.</summary>
public sealed class PaintedRenderer(MeshRenderer rend, Material? ori_mat)
{
    public MeshRenderer rend = rend;

    public Material? ori_mat = ori_mat;
}
