using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.files;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// A track of every block kind in catalogue order, each placed on the last attachment point of
/// the track so far, as a player chains blocks; saved under <see cref="Name"/> in a fresh data folder.
/// </summary>
internal static class MixedTrack
{
    public const string Name = "mixed";

    /// <summary>A headless builder scene, settled and ready to load or place.</summary>
    public static (GameHost Host, constructor_new Cons) OpenBuilder(string dir)
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        var host = GameHost.Headless(dir);
        PlayerPrefs.SetInt("WN1", 1);
        host.LoadScene("builder");
        host.Step();
        return (host, Object.FindObjectOfType<constructor_new>()!);
    }

    /// <summary>Places <paramref name="blocks"/> blocks and returns the attachment point at the track's end.</summary>
    public static GameObject Place(constructor_new cons, int blocks)
    {
        var anchor = cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentInChildren<anhor>()!.gameObject;
        var kinds = cons.all_objs;
        for (var i = 0; i < blocks; i++)
        {
            var template = kinds[i % kinds.Length];
            var block = cons.CreateObject(template, anchor.transform.position, anchor.transform.rotation, cons.user_id, false,
                template.Template.GetComponentInChildren<ball_name>(true) is not null ? "ball " + i : "");
            var exits = block.GetComponentsInChildren<anhor>();
            if (exits.Length > 0) anchor = exits[^1].gameObject;
        }
        return anchor;
    }

    /// <summary>Writes a data folder holding the mixed track of <paramref name="blocks"/> blocks as a save.</summary>
    public static string Saved(int blocks)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"mw-bench-mixed-{blocks}-" + Guid.NewGuid().ToString("N"));
        var (host, cons) = OpenBuilder(dir);
        using (host)
        {
            Place(cons, blocks);
            host.Step();
            if (!cons.SaveToFile(Name)) throw new InvalidOperationException("the mixed track could not be saved");
        }
        return dir;
    }

    /// <summary>Copies the mixed track saved in <paramref name="dir"/> into <paramref name="target"/>'s data folder as the temporary save, which the builder loads at start.</summary>
    public static void KeepAsTemp(string dir, string target)
    {
        var into = SaveFolders.FolderOf(SaveFolders.SavesPath(target), SaveFolders.TempName);
        Directory.CreateDirectory(into);
        foreach (var f in Directory.GetFiles(SaveFolders.FolderOf(SaveFolders.SavesPath(dir), Name)))
            File.Copy(f, Path.Combine(into, SaveFolders.TempName + Path.GetExtension(f)), true);
    }
}
