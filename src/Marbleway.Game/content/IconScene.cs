using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.content;

/// <summary>
/// The icon tool's scene: every block template pictured in turn from the icon camera's angle
/// into the data folder's icon cache, then the icons shown together in a grid.
/// </summary>
public static class IconScene
{
    public static void Build()
    {
        RenderSettings.ambientLight = IconCache.Ambient;
        SceneNode.Obj("Main Camera").Tag("MainCamera").With<Camera>(IconCache.SetUp).Build();
        SceneNode.Obj("Sun").With<Light>(IconCache.SetUp).Build();

        var all = Resources.LoadAll<Prefab>("objs");
        SceneNode.Obj("make_ico")
            .With<make_ico>(tool =>
            {
                tool.file = IconCache.FolderPath + Path.DirectorySeparatorChar;
                tool.all = all;
                tool.cur = all.Length > 0 ? make_ico.Show(all[0]) : null;
            })
            .With<make_ico_batch>()
            .Build();
    }
}
