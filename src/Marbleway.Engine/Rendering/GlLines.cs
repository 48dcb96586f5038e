using System.Numerics;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>Draws line renderers through rlgl's batch, in the camera's view, depth-tested.</summary>
internal static class GlLines
{
    private const int Lines = 0x0001;

    public static void Draw(IReadOnlyList<LineRenderer> lines, Matrix4x4 view, Matrix4x4 proj, int cullingMask)
    {
        Rlgl.DrawRenderBatchActive();
        var savedView = Rlgl.GetMatrixModelview();
        var savedProj = Rlgl.GetMatrixProjection();
        // rlgl keeps Raylib's matrices, the transpose of System.Numerics' row-vector ones.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var line in lines)
        {
            if (!line.isActiveAndEnabled || line.positionCount < 2) continue;
            if (((cullingMask >> line.gameObject.layer) & 1) == 0) continue;
            Rlgl.SetLineWidth(Math.Max(1f, line.width));
            var c = line.color;
            var points = line.Positions;
            Rlgl.Begin(Lines);
            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
            for (var i = 1; i < points.Count; i++)
            {
                var a = points[i - 1];
                var b = points[i];
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetLineWidth(1f);
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.SetMatrixProjection(savedProj);
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
