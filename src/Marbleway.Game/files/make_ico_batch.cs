using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;

namespace Marbleway.Game.files;

/// <summary>
/// Runs the icon tool over its whole list without key presses, one block a frame with the
/// camera framed to each, then lays the written icons out in a grid to be looked over.
/// </summary>
public sealed class make_ico_batch : Behaviour
{
    public make_ico? tool;

    /// <summary>Every template has been written and the sheet is up.</summary>
    public bool done;

    public GameObject? sheet;

    protected override void Awake() => tool = GetComponent<make_ico>() ?? FindObjectOfType<make_ico>();

    protected override void Update()
    {
        if (done || !tool) return;
        if (tool!.cur)
        {
            if (Camera.main is { } camera) IconCache.Frame(camera, tool.cur!, camera.aspect);
            tool.Next();
            return;
        }
        done = true;
        sheet = ShowSheet(tool);
    }

    private static GameObject ShowSheet(make_ico tool)
    {
        const float width = 1240f;
        const float height = 620f;
        const float label = 22f;
        var n = Math.Max(1, tool.all.Length);
        var (columns, cell) = (1, 0f);
        for (var c = 1; c <= n; c++)
        {
            var rows = (n + c - 1) / c;
            var side = MathF.Min(width / c, height / rows - label);
            if (side > cell) (columns, cell) = (c, side);
        }

        // The grid sits in the middle of the space under the title.
        var rowsUsed = (tool.all.Length + columns - 1) / columns;
        var left = 20f + (width - columns * cell) / 2f;
        var top = -60f - MathF.Max(0f, height - rowsUsed * (cell + label)) / 2f;
        var cells = new List<SceneNode>();
        for (var i = 0; i < tool.all.Length; i++)
        {
            var name = tool.all[i].name;
            var icon = IconCache.ReadIcon(tool.file + name + ".png", name);
            var x = left + i % columns * cell;
            var y = top - i / columns * (cell + label);
            cells.Add(UiKit.Rect(name, new Vector2(0f, 1f), new Vector2(cell - 6f, cell + label - 6f), new Vector2(x, y)).Children(
                UiKit.Rect("icon", new Vector2(0.5f, 1f), new Vector2(cell - 10f, cell - 10f), new Vector2(0f, -2f))
                    .With<Image>(img =>
                    {
                        img.texture = icon;
                        img.color = icon is null ? Palette.Dim : Color.white;
                        img.cornerRadius = 8f;
                        img.preserveAspect = true;
                        img.raycastTarget = false;
                    }),
                UiKit.Rect("name", new Vector2(0.5f, 0f), new Vector2(cell - 6f, label), Vector2.Zero)
                    .Children(UiKit.Label("Text", name, 13, TextAnchor.MiddleCenter, Palette.Panel))));
        }

        return UiKit.Canvas("icon sheet").Children(
            UiKit.Rect("title", new Vector2(0f, 1f), new Vector2(width, 36f), new Vector2(20f, -12f))
                .Children(UiKit.Label("Text", $"{tool.all.Length} catalogue icons in {tool.file}", 20, TextAnchor.MiddleLeft, Palette.Panel)),
            UiKit.Fill("cells").Children(cells)).Build();
    }
}
