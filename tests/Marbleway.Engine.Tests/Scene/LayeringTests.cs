using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Marbleway.Engine.Tests.Scene;

/// <summary>
/// Inside the engine, Raylib belongs to the drawing, input and audio back ends and Jitter2 to the
/// physics folder; the game and the app are kept off both by a banned-API list.
/// </summary>
public class LayeringTests
{
    private static readonly Regex Raylib = new(@"\bRaylib_cs\b", RegexOptions.Compiled);
    private static readonly Regex Jitter = new(@"\bJitter2\b", RegexOptions.Compiled);

    private static readonly string[] RaylibBackEnds =
    [
        "Rendering/Gl", "Input/Raylib", "Audio/Raylib", "UI/UiPainter.cs", "UI/FontLibrary.cs",
    ];

    [Fact]
    public void Native_libraries_are_used_only_by_their_back_ends()
    {
        var engine = Path.Combine(RepositoryRoot(), "src", "Marbleway.Engine");
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(engine, file).Replace('\\', '/');
            if (relative.StartsWith("bin/") || relative.StartsWith("obj/")) continue;
            var code = StripComments(File.ReadAllText(file));
            if (Raylib.IsMatch(code) && !RaylibBackEnds.Any(relative.StartsWith)) offenders.Add(relative + " uses Raylib");
            if (Jitter.IsMatch(code) && !relative.StartsWith("Physics/")) offenders.Add(relative + " uses Jitter2");
        }
        Assert.Empty(offenders);
    }

    private static string StripComments(string code) =>
        Regex.Replace(code, @"//[^\n]*|/\*.*?\*/", "", RegexOptions.Singleline);

    // The source file's own place finds the checkout wherever the build output goes.
    private static string RepositoryRoot([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marbleway.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + here);
    }
}
