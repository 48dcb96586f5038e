/*
 * Chooses what the process does from its first argument. A known subcommand receives the remaining
 * arguments and its result becomes the exit code; anything else is read as options for the game.
 * Options and script are checked before the window is opened, so bad input ends with a message,
 * the usage text and code 2, while a missing display gives 1.
 */
using Marbleway.Engine;
using Marbleway.Game.content;

namespace Marbleway.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "save") return Marbleway.Game.files.SaveTool.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "check-image") return ImageCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "check-sound") return SoundCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "workshop-seed") return WorkshopSeed.Run(args[1..]);
        if (args.Length > 0 && args[0] == "import") return Marbleway.Game.files.TrackImport.Run(args[1..], Console.Out, Console.Error);
        // The "or" joins patterns, not conditions, so the length test guards all three spellings.
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        AppOptions options;
        SessionScript? script = null;
        try
        {
            options = AppOptions.Parse(args);
            // Must come before Validate, which looks the requested scene up among the registered
            // ones.
            GameContent.Register();
            options.Validate();
            if (options.Script is not null) script = SessionScript.Parse(File.ReadAllText(options.Script));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException)
        {
            Console.Error.WriteLine($"marbleway: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        try
        {
            return GameWindow.Run(options, script);
        }
        catch (DisplayUnavailableException e)
        {
            // One line, not a trace: nothing is wrong with the game, the machine has no screen for it.
            Console.Error.WriteLine($"marbleway: {e.Message}");
            return 1;
        }
    }
}
