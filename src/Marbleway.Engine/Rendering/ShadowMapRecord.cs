using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// What the shadow map holds: each caster as it was drawn into it and the light view it was drawn
/// from. While nothing that casts moves, changes or comes and goes and the light view stays, the
/// map is still right and is not drawn again.
/// </summary>
internal sealed class ShadowMapRecord
{
    private readonly List<(DrawItem Item, Mesh? Mesh, int Version, Matrix4x4 Model, ulong Submeshes)> _drawn = new();
    private Matrix4x4 _lightVP;
    private bool _valid;

    /// <summary>True when the map already shows these casters from this light view; otherwise records them as about to be drawn.</summary>
    public bool Holds(IReadOnlyList<DrawItem> casters, Matrix4x4 lightVP)
    {
        var same = _valid && lightVP == _lightVP && casters.Count == _drawn.Count;
        for (var i = 0; i < casters.Count && same; i++)
        {
            var r = casters[i];
            var was = _drawn[i];
            same = ReferenceEquals(was.Item, r) && ReferenceEquals(was.Mesh, r.Mesh) && was.Version == (r.Mesh?.Version ?? 0) &&
                   was.Model == r.Model && was.Submeshes != 0 && was.Submeshes == CastingSubmeshes(r);
        }
        if (same) return true;
        _drawn.Clear();
        foreach (var r in casters) _drawn.Add((r, r.Mesh, r.Mesh?.Version ?? 0, r.Model, CastingSubmeshes(r)));
        _lightVP = lightVP;
        _valid = true;
        return false;
    }

    /// <summary>
    /// The submeshes that cast, one bit each (opaque and lit), above a marker bit; 0, which never
    /// matches, for a mesh of more than 63.
    /// </summary>
    private static ulong CastingSubmeshes(DrawItem r)
    {
        var n = r.Mesh?.subMeshCount ?? 0;
        if (n > 63) return 0;
        var bits = 1UL << 63;
        for (var s = 0; s < n; s++)
            if (r.MaterialFor(s) is { IsTransparent: false, lit: true }) bits |= 1UL << s;
        return bits;
    }
}
