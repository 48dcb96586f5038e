using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>Every block template the player can place, in a stable order, and their registration in the "objs" resources.</summary>
public static class BlockCatalogue
{
    private static int _registered;

    /// <summary>Each template's name and the function that builds it.</summary>
    internal static IReadOnlyList<(string Name, Func<GameObject> Build)> Builders { get; } =
    [
        ("wood_straight", WoodChutes.Straight),
        ("wood_short", WoodChutes.Short),
        ("wood_curve_left", WoodChutes.CurveLeft),
        ("wood_curve_right", WoodChutes.CurveRight),
        ("wood_slope_gentle", WoodChutes.SlopeGentle),
        ("wood_slope_steep", WoodChutes.SlopeSteep),
        ("wood_s_bend", WoodChutes.SBend),
        ("wood_funnel", WoodChutes.Funnel),
        ("wood_jump", WoodChutes.Jump),
        ("wood_split", WoodChutes.Split),
        ("metal_rail", MetalChutes.Rail),
        ("metal_curve_left", MetalChutes.CurveLeft),
        ("metal_curve_right", MetalChutes.CurveRight),
        ("metal_slope", MetalChutes.Slope),
        ("metal_spiral", MetalChutes.Spiral),
        ("metal_halfpipe", MetalChutes.HalfPipe),
        ("metal_drop", MetalChutes.Drop),
        ("mech_fan", Mechanisms.Fan),
        ("mech_cannon", Mechanisms.Cannon),
        ("mech_bumper", Mechanisms.Bumper),
        ("mech_mover", Mechanisms.Mover),
        ("mech_dominoes", Mechanisms.Dominoes),
        ("mech_pumpkin", Mechanisms.Pumpkin),
        ("ball_glass", Balls.Glass),
        ("ball_steel", Balls.Steel),
        ("ball_wood", Balls.Wood),
        ("ball_big", Balls.Big),
    ];

    /// <summary>The templates in catalogue order; the list is made once, so every caller sees the same templates.</summary>
    public static IReadOnlyList<Prefab> All { get; } = Builders.Select(b => new Prefab(b.Name, b.Build)).ToArray();

    /// <summary>Puts every template into the "objs" resource folder once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var prefab in All) Resources.Register("objs", prefab);
    }
}
