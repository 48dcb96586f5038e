using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.content.machine_parts;

/// <summary>
/// The parts' icons, drawn by the game as the track builder's are: read from the data folder's
/// "icons/machine" when cached there, otherwise pictured from the icon camera's angle and
/// written there. Headless runs have no pictures and make none.
/// </summary>
public static class MachineIcons
{
    public static string FolderPath => Path.Combine(IconCache.FolderPath, "machine");

    /// <summary>Gives every part without an icon its icon; call it from a component's Awake in a window.</summary>
    public static void Ensure()
    {
        var context = EngineContext.Current;
        if (context is null || context.Headless) return;
        try
        {
            Directory.CreateDirectory(FolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"icon folder {FolderPath} not made: {e.Message}");
        }
        foreach (var model in MachineParts.IconModels)
        {
            if (MachineParts.IconOf(model.name) is not null) continue;
            var path = Path.Combine(FolderPath, model.name + ".png");
            var icon = File.Exists(path) ? IconCache.ReadIcon(path, model.name) : null;
            if (icon is null)
            {
                icon = IconCache.Render(model, IconCache.Size);
                try
                {
                    AtomicFile.WriteAllBytes(path, icon.EncodeToPNG());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The icon still shows this time; it is drawn again at the next start.
                    Debug.LogError($"icon {path} not written: {e.Message}");
                }
            }
            MachineParts.SetIcon(model.name, icon);
        }
    }
}
