using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>Every block template the player can place, in a stable order, and their registration in the "objs" resources.</summary>
public static class BlockCatalogue
{
    private static int _registered;

    /// <summary>The templates in catalogue order.</summary>
    public static IReadOnlyList<Prefab> All { get; } =
    [
        new("wood_straight", WoodChutes.Straight),
        new("wood_short", WoodChutes.Short),
        new("wood_curve_left", WoodChutes.CurveLeft),
        new("wood_curve_right", WoodChutes.CurveRight),
        new("wood_slope_gentle", WoodChutes.SlopeGentle),
        new("wood_slope_steep", WoodChutes.SlopeSteep),
        new("wood_s_bend", WoodChutes.SBend),
        new("wood_funnel", WoodChutes.Funnel),
        new("wood_jump", WoodChutes.Jump),
        new("wood_split", WoodChutes.Split),
        new("metal_rail", MetalChutes.Rail),
        new("metal_curve_left", MetalChutes.CurveLeft),
        new("metal_curve_right", MetalChutes.CurveRight),
        new("metal_slope", MetalChutes.Slope),
        new("metal_spiral", MetalChutes.Spiral),
        new("metal_halfpipe", MetalChutes.HalfPipe),
        new("metal_drop", MetalChutes.Drop),
        new("mech_fan", Mechanisms.Fan),
        new("mech_cannon", Mechanisms.Cannon),
        new("mech_bumper", Mechanisms.Bumper),
        new("mech_mover", Mechanisms.Mover),
        new("mech_dominoes", Mechanisms.Dominoes),
        new("mech_pumpkin", Mechanisms.Pumpkin),
        new("ball_glass", Balls.Glass),
        new("ball_steel", Balls.Steel),
        new("ball_wood", Balls.Wood),
        new("ball_big", Balls.Big),
    ];

    /// <summary>Puts every template into the "objs" resource folder once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var prefab in All) Resources.Register("objs", prefab);
    }
}
