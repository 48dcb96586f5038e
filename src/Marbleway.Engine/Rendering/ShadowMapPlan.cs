using System.Numerics;

namespace Marbleway.Engine;

/// <summary>What the shadow pass does this frame.</summary>
internal enum ShadowMapStep
{
    /// <summary>The map still holds what casts: nothing is drawn.</summary>
    Keep,

    /// <summary>Every caster is drawn into the map.</summary>
    DrawAll,

    /// <summary>The standing casters are drawn into their own map first, then copied and the moving ones drawn over.</summary>
    DrawStandingThenMoving,

    /// <summary>The standing casters' map is copied and only the moving ones are drawn over it.</summary>
    CopyStandingThenMoving,
}

/// <summary>
/// Decides how the shadow map is brought up to date. Merged standing blocks are kept in a map of
/// their own, so while only single renderers move (the balls of a run) the map starts as a copy
/// of it and only they are drawn again: on software GL drawing a whole track into the map costs
/// more than the rest of the frame. A frame whose standing casters changed draws everything at
/// once, as before; their own map is drawn on the next frame they still stand.
/// </summary>
internal sealed class ShadowMapPlan
{
    private readonly ShadowMapRecord _all = new();
    private readonly ShadowMapRecord _standing = new();
    // The standing map holds what the standing record last recorded.
    private bool _standingDrawn;

    public List<DrawItem> Standing { get; } = new();

    public List<DrawItem> Moving { get; } = new();

    public ShadowMapStep Next(IReadOnlyList<DrawItem> casters, Matrix4x4 lightVP, bool canCopy)
    {
        if (_all.Holds(casters, lightVP)) return ShadowMapStep.Keep;
        Standing.Clear();
        Moving.Clear();
        foreach (var r in casters) (r is BatchPart ? Standing : Moving).Add(r);
        if (!canCopy || Standing.Count == 0 || Moving.Count == 0) return ShadowMapStep.DrawAll;
        if (!_standing.Holds(Standing, lightVP))
        {
            _standingDrawn = false;
            return ShadowMapStep.DrawAll;
        }
        if (_standingDrawn) return ShadowMapStep.CopyStandingThenMoving;
        _standingDrawn = true;
        return ShadowMapStep.DrawStandingThenMoving;
    }
}
