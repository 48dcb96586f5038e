using Marbleway.Engine;

namespace Marbleway.Game.Tests.saves;

/// <summary>A headless game on an empty scene with its own data folder, removed at the end.</summary>
sealed class Fixture : GameFixture
{
    public const string EmptyScene = "saves-empty";

    public Fixture(bool load = true)
        : base(null, null, dir =>
        {
            SceneManager.AddScene(EmptyScene, () => { });
            var host = GameHost.Headless(dir);
            if (load) host.LoadScene(EmptyScene);
            return host;
        })
    {
    }
}
