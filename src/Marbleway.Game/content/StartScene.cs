using Marbleway.Engine;
using Marbleway.Game.services;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content;

/// <summary>Scene 0: the loader, and the advert and analytics components that outlive it.</summary>
public static class StartScene
{
    public static void Build()
    {
        SceneNode.Obj("Main Camera").Tag("MainCamera").With<Camera>(c =>
        {
            c.backgroundColor = Palette.Backdrop;
        }).Build();
        SceneNode.Obj("loader").With<loader>(l => l.scene = 1).Build();
        // Kept across scene loads: one of each serves the whole run of the game.
        if (Object.FindObjectOfType<ads_manager>() is null) SceneNode.Obj("ads").With<ads_manager>().Build();
        if (Object.FindObjectOfType<analitics>() is null) SceneNode.Obj("analytics").With<analitics>().Build();
    }
}
