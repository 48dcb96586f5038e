/*
 * Turns the command line into the settings the game starts with. Parse reads the arguments from
 * left to right and checks each value's form, throwing ArgumentException with a message meant for
 * the user. Validate runs afterwards, because it needs the registered scenes and may create the
 * data folder. A null property means the option was not given, which leaves the default to the
 * code that reads it.
 */
using Marbleway.Engine;

namespace Marbleway.App;

/// <summary>The game's command line.</summary>
public sealed class AppOptions
{
    public string? DataDir { get; private set; }

    public SystemLanguage? Language { get; private set; }

    /// <summary>
    /// Kept as text, because it may be a name or an index; Validate and the window each try it as a
    /// number first.
    /// </summary>
    public string? Scene { get; private set; }

    public string? WorkshopUrl { get; private set; }

    /// <summary>The workshop operator's key, read from --workshop-key-file; it lets this game remove tracks.</summary>
    public string? WorkshopKey { get; private set; }

    /// <summary>
    /// Zero means the option was not given, since ParsePositive refuses 0; the main loop then runs
    /// until the window closes or the game quits.
    /// </summary>
    public int Frames { get; private set; }

    /// <summary>
    /// With a frame count the picture is taken after the last counted frame, otherwise once the
    /// main loop has ended.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>
    /// Only the path: the file is read and parsed after Validate has passed.
    /// </summary>
    public string? Script { get; private set; }

    /// <summary>No window, no sound device: frames of a fixed length, driven by the script if there is one.</summary>
    public bool Headless { get; private set; }
    public string? FrameLog { get; private set; }

    /// <summary>--smooth-edges: overrides the stored "smooth_edges" setting for this run; null keeps it.</summary>
    public bool? SmoothEdges { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// Also printed after a command-line error. The text is written by hand, so a new case in Parse
    /// needs its line here too.
    /// </summary>
    public const string Usage = """
        usage: marbleway [options]
          --data-dir DIR        data folder (default $MARBLEWAY_DATA or ~/.local/share/marbleway)
          --lang LANG           text language: en, ru, zh (default: the system's)
          --scene NAME|INDEX    scene to open first (start, or any scene by name)
          --workshop URL        workshop server (default: the embedded store)
          --workshop-key-file FILE
                                the workshop operator's key (first line of FILE): rows can be removed
          --size WxH            window size (default 1280x720)
          --frames N            run N frames, then exit (with --screenshot: write it first)
          --screenshot FILE     PNG written after the last frame
          --script FILE         play a recorded session (see README)
          --headless            no window and no sound device (frames of 1/60 s)
          --frame-log FILE      write each frame's milliseconds, drawing milliseconds, draw calls and triangles
          --smooth-edges on|off smooth stepped edges where the window has no multisampling
                                (default: the stored setting smooth_edges, on)
        marbleway save dump FILE
        marbleway save pack KIND JSON OUT      KIND: construction, machine or store
        marbleway check-image FILE             fails when FILE is missing, unreadable or one colour
        marbleway workshop-seed COUNT [options]  publishes COUNT photographed catalogue tracks
        marbleway import FILE.sav [NAME] [--data-dir DIR]
                                               puts a downloaded track into the saves
        """;

    /// <summary>
    /// Stops at the first bad argument. When an option is repeated, the later value replaces the
    /// earlier one.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. For
            // "--frames 60", i goes from 0 to 1, "60" is returned and the loop continues at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--lang": o.Language = ParseLanguage(Next()); break;
                case "--scene": o.Scene = Next(); break;
                case "--workshop": o.WorkshopUrl = ParseUrl(Next()); break;
                case "--workshop-key-file": o.WorkshopKey = Marbleway.Game.workshop.OperatorKeyFile.Read(Next()); break;
                case "--frames": o.Frames = ParsePositive(Next(), a); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frame-log": o.FrameLog = Next(); break;
                case "--smooth-edges":
                    // Leaving the option out keeps null, which is not the same as "off": null lets
                    // the stored setting decide.
                    o.SmoothEdges = Next() switch
                    {
                        "on" => true,
                        "off" => false,
                        var v => throw new ArgumentException($"--smooth-edges takes on or off, not '{v}'"),
                    };
                    break;
                case "--size":
                    // "1920x1080" splits into two parts; "1920" gives one and "1x2x3" three, and
                    // both are refused. Each side must then be a positive number.
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WxH, e.g. 1920x1080");
                    o.Width = ParsePositive(parts[0], a);
                    o.Height = ParsePositive(parts[1], a);
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Checks what can be checked before a window opens: the scene exists (the game's scenes
    /// must be registered) and the data folder is, or can be made, a folder.
    /// </summary>
    public void Validate()
    {
        if (Scene is { } scene)
        {
            var names = SceneManager.sceneNames;
            // Text that parses as a number is judged only as an index. With 5 scenes, 0 to 4 pass,
            // while 5 and -1 fail.
            var known = int.TryParse(scene, out var index) ? index >= 0 && index < names.Count : names.Contains(scene);
            if (!known) throw new ArgumentException($"--scene: no scene '{scene}' (scenes: {string.Join(", ", names)}, or their index 0–{names.Count - 1})");
        }
        if (DataDir is { } dir)
        {
            // Tested first for a clearer message, since creating a folder over an existing file
            // would fail with a general I/O error.
            if (File.Exists(dir)) throw new ArgumentException($"--data-dir: '{dir}' is a file, not a folder");
            try
            {
                // Makes missing parent folders as well and does nothing when the folder exists.
                // Failures are rethrown as ArgumentException because Main does not catch
                // UnauthorizedAccessException or NotSupportedException around this call.
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new ArgumentException($"--data-dir: '{dir}' cannot be made a folder: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Short codes are matched without regard to case, so "RU" gives Russian. Other text is tried
    /// against the enum's names, also ignoring case, before it is refused.
    /// </summary>
    public static SystemLanguage ParseLanguage(string value) => value.ToLowerInvariant() switch
    {
        "en" or "english" => SystemLanguage.English,
        "ru" or "russian" => SystemLanguage.Russian,
        "zh" or "chinese" or "zh-cn" or "zh-hans" => SystemLanguage.ChineseSimplified,
        "zh-tw" or "zh-hant" => SystemLanguage.ChineseTraditional,
        _ => Enum.TryParse<SystemLanguage>(value, true, out var l) ? l : throw new ArgumentException($"unknown language '{value}'"),
    };

    /// <summary>
    /// The scheme test is needed because other absolute addresses, such as file: ones, also parse.
    /// The text is returned as typed, not in the form Uri would normalise it to.
    /// </summary>
    private static string ParseUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new ArgumentException($"--workshop takes an http:// or https:// address, not '{value}'");

    /// <summary>
    /// Refuses zero, negative numbers, text that is not a whole number and values too large for an
    /// int. The option's name is passed in only for the message.
    /// </summary>
    private static int ParsePositive(string value, string option) =>
        int.TryParse(value, out var n) && n > 0 ? n : throw new ArgumentException($"{option} takes a positive number, not '{value}'");
}
