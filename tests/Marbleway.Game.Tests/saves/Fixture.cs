using Marbleway.Engine;

namespace Marbleway.Game.Tests.saves;

/// <summary>A headless game on an empty scene with its own data folder, removed at the end.</summary>
sealed class Fixture : IDisposable
{
    public const string EmptyScene = "saves-empty";

    public Fixture(bool load = true)
    {
        Debug.EchoToConsole = false;
        SceneManager.AddScene(EmptyScene, () => { });
        DataDir = Path.Combine(Path.GetTempPath(), "marbleway-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = GameHost.Headless(DataDir);
        if (load) Host.LoadScene(EmptyScene);
    }

    public GameHost Host { get; }

    public string DataDir { get; }

    public string Saves => Path.Combine(DataDir, "zq_saves");

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
