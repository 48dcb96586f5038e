namespace Marbleway.Engine.Tests;

/// <summary>A fresh folder name under the system's temporary folder, and its removal.</summary>
internal static class TempDir
{
    public static string New() => Path.Combine(Path.GetTempPath(), "mw-test-" + Guid.NewGuid().ToString("N"));

    public static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
