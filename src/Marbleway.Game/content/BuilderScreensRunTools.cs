/*
 * Builds the panel of run controls, whose buttons fetch the controller through the given function
 * only when clicked, so the panel can be described before the controller exists.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

public static partial class BuilderScreens
{
    /// <summary>
    /// Buttons repeat every 84 + 6 = 90 units: 6, 96, 186 and 276, then the 64-wide speed label at
    /// 366 and the trails button at 436. The panel is 5 * 84 + 64 + 42 + 4 = 530 wide, so a further
    /// tool needs both the width sum and the later offsets changed.
    /// </summary>
    private static readonly Vector2 RunTool = new(84, 78);

    /// <summary>The run's speed tools, top left over the view: slower, pause, one step, faster, the speed, the trails.</summary>
    private static SceneNode RunTools(Func<constructor_new> c) =>
        UiKit.Panel("run_tools", TopLeft, new Vector2(5 * RunTool.X + 64 + 7 * 6 + 4, RunTool.Y + 12), new Vector2(Margin, -Margin)).Children(
            UiKit.ToolButton("slower", G.Slower, TextId.run_slower, "Slower", new Vector2(0f, 0.5f), new Vector2(6, 0), () => c().SlowerRun(),
                null, RunTool),
            UiKit.ToolButton("pause", G.Pause, TextId.run_pause, "Pause", new Vector2(0f, 0.5f), new Vector2(6 + (RunTool.X + 6), 0),
                () => c().PauseRun(), null, RunTool),
            UiKit.ToolButton("step", G.Step, TextId.run_step, "Step", new Vector2(0f, 0.5f), new Vector2(6 + 2 * (RunTool.X + 6), 0),
                () => c().StepRun(), null, RunTool),
            UiKit.ToolButton("faster", G.Faster, TextId.run_faster, "Faster", new Vector2(0f, 0.5f), new Vector2(6 + 3 * (RunTool.X + 6), 0),
                () => c().FasterRun(), null, RunTool),
            UiKit.Rect("speed", new Vector2(0f, 0.5f), new Vector2(64, RunTool.Y), new Vector2(6 + 4 * (RunTool.X + 6), 0))
                .Children(UiKit.Label("Text", "1\u00d7", 24)),
            UiKit.ToolButton("trails", G.Trail, TextId.run_trails, "Trails", new Vector2(0f, 0.5f),
                new Vector2(6 + 4 * (RunTool.X + 6) + 64 + 6, 0), () => c().ToggleTrails(), null, RunTool));
}
