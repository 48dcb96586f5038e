using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>The builder scene, headless, with its controller and camera rig at hand.</summary>
internal sealed class BuilderRun : RunRig
{
    public BuilderRun()
    {
        Host.LoadScene("builder");
        Host.Step();
        Cons = Object.FindObjectOfType<constructor_new>()!;
        Cam = Object.FindObjectOfType<orbit_cam>()!;
        Root = Cons.root_obj!;
    }

    public constructor_new Cons { get; }

    public orbit_cam Cam { get; }

    public GameObject Root { get; }
}
