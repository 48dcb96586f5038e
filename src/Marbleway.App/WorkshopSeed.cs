/*
 * Run reads the command line, opens the builder scene in a windowed engine context and waits for
 * the workshop database, then clears, builds, photographs and publishes one track per pass. The
 * engine advances only inside Frames and Until, which run its frames on the calling thread, so the
 * waits between steps are part of the sequence. Random choices use fixed seeds. Vote comes last
 * and writes to the backend directly, without the builder. The exit code is 2 for bad arguments, 1
 * when connecting, publishing or listing the creations fails, and 0 otherwise.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.App;

/// <summary>
/// Fills a workshop with tracks for trying its screens: each is built from catalogue blocks in
/// the builder, photographed by the builder's own camera in a real window, and published as a
/// player publishes; then some get votes so that the sorts differ.
/// </summary>
public static class WorkshopSeed
{
    public const string Usage = "usage: marbleway workshop-seed COUNT [--workshop URL] [--data-dir DIR] [--size WxH]";

    private static readonly string[] Pieces =
    [
        "wood_straight", "wood_curve_right", "metal_rail", "wood_slope_gentle", "wood_curve_left", "metal_curve_right",
        "wood_s_bend", "metal_slope", "wood_short", "metal_curve_left", "wood_jump", "metal_halfpipe",
    ];

    private static readonly string[] Titles =
    [
        "Spiral hill", "Long way down", "Zig zag", "Wood and steel", "The big drop", "Lazy river", "Corkscrew", "Marble city",
        "Snake", "Garden path", "Tower run", "Rails", "Waterfall", "Switchbacks", "Coast", "Canyon", "Loop de loop",
        "Grand tour", "Speedway", "Mountain pass", "Little one", "Figure eight", "Harbour", "Windmill", "Finale",
    ];

    private static readonly string[] Nicknames = ["marble_fan", "Оля", "小明", "rollo", "Gravity", "Дед Мороз", "chute_master"];

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !int.TryParse(args[0], out var count) || count <= 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        AppOptions options;
        try
        {
            // The count is cut off first, so the option parser sees only what follows it.
            options = AppOptions.Parse(args[1..]);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"marbleway: {e.Message}\n{Usage}");
            return 2;
        }
        GameContent.Register();
        GameContent.WorkshopUrl = options.WorkshopUrl;
        using var context = new EngineContext(new EngineOptions
        {
            Headless = false,
            DataDir = options.DataDir,
            Width = options.Width,
            Height = options.Height,
            WindowTitle = "Marbleway workshop seed",
            InputSource = new ScriptedInputSource(),
        });
        PlayerPrefs.SetInt("WN1", 1);
        context.LoadSceneNow("builder");
        Frames(context, 3);
        var cons = Object.FindObjectOfType<constructor_new>()!;
        var db = Object.FindObjectOfType<database>()!;
        var cam = Object.FindObjectOfType<orbit_cam>()!;
        // Either flag ends the wait, so an unavailable workshop is reported without using up the
        // 20 seconds; the second test tells that case from a connection.
        if (!Until(context, () => db.connected || db.unavailable, 20) || !db.connected)
        {
            Console.Error.WriteLine("marbleway: the workshop is not available");
            return 1;
        }
        for (var i = 0; i < count; i++)
        {
            cons.ClearConstruction();
            Frames(context, 2);
            // The seed depends only on the index, so track i draws the same pieces in each run.
            // The block count cycles from 19 (i = 0) to 26 (i = 7), then starts at 19 again.
            var centre = Build(cons, new Random(1000 + i), 19 + i % 8);
            cam.SetNewCamPos(centre);
            // The screenshot below shows what the camera sees by then, so these frames must run
            // between moving the camera and taking it.
            Frames(context, 150);
            // Titles stay distinct within a run: the 25 names are used plain first, then numbered
            // from 2, so i = 25 gives "Spiral hill 2" and i = 50 "Spiral hill 3".
            var title = Titles[i % Titles.Length] + (i >= Titles.Length ? " " + (i / Titles.Length + 1) : "");
            var nick = Nicknames[i % Nicknames.Length];
            db.SendCreationToBase(cons.GetCurConstruction(), nick, title, cons.GetScreenShoot());
            // The builder answers by showing one of two windows, so the error window is tested
            // again once the wait ends. A failure or timeout ends the run before any votes; tracks
            // already published stay.
            if (!Until(context, () => cons.workshop_creation_sended_window!.activeSelf || cons.workshop_connection_error!.activeSelf, 20)
                || cons.workshop_connection_error!.activeSelf)
            {
                Console.Error.WriteLine($"marbleway: '{title}' was not published");
                return 1;
            }
            // The next pass waits on this same window; left open, it would end that wait before
            // the new track was answered.
            cons.CloseWorkshopSended();
            Console.WriteLine($"published {i + 1}/{count}: {title} by {nick}");
        }
        return Vote(db.backend!) ? 0 : 1;
    }

    /// <summary>A chain of chutes from the tower; each turn is answered by the other one, so the track winds but does not coil.</summary>
    private static Vector3 Build(constructor_new cons, Random random, int blocks)
    {
        var at = cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentsInChildren<anhor>()[0].transform;
        var sum = Vector3.Zero;
        // Right turns minus left turns so far, kept between -1 and 1 by the swaps below. Drawing
        // right, straight, right gives right, straight, left, with turn going 1, 1, 0.
        var turn = 0;
        for (var n = 0; n < blocks; n++)
        {
            var name = Pieces[random.Next(Pieces.Length)];
            if (name.EndsWith("_right", StringComparison.Ordinal) && turn > 0) name = name.Replace("_right", "_left");
            else if (name.EndsWith("_left", StringComparison.Ordinal) && turn < 0) name = name.Replace("_left", "_right");
            turn += name.EndsWith("_right", StringComparison.Ordinal) ? 1 : name.EndsWith("_left", StringComparison.Ordinal) ? -1 : 0;
            // A name missing from the catalogue becomes a plain straight; First throws if that is
            // missing as well.
            var template = BlockCatalogue.All.FirstOrDefault(p => p.name == name) ?? BlockCatalogue.All.First(p => p.name == "wood_straight");
            var block = cons.CreateObject(template, at.position, at.rotation, cons.user_id, false, "");
            sum += block.transform.position;
            var next = block.GetComponentsInChildren<anhor>();
            // The following block is placed at this one's first anchor, so a block without anchors
            // ends the chain early.
            if (next.Length == 0) break;
            at = next[0].transform;
        }
        return sum / blocks;
    }

    // Votes move a rating by at most two a request, as players' votes do.
    private static bool Vote(WorkshopBackend backend)
    {
        // This blocks the thread and runs no engine frames, so it needs a backend whose tasks
        // finish without them. The list is whatever the path holds, so creations from before this
        // run get votes too.
        var list = backend.Database.Child(database.CreationsPath).GetValueAsync().GetAwaiter().GetResult();
        if (!list.Success) return false;
        var random = new Random(7);
        foreach (var child in list.Snapshot!.Children)
        {
            // The upper bound is exclusive, giving -2 to 5. Each vote is its own increment of 1 or
            // -1, so -2 sends two decrements and 0 sends nothing.
            var votes = random.Next(-2, 6);
            for (var v = 0; v < Math.Abs(votes); v++)
                backend.Database.Child(database.CreationsPath).Child(child.Key).Child("rating").IncrementAsync(Math.Sign(votes)).GetAwaiter().GetResult();
        }
        return true;
    }

    private static void Frames(EngineContext context, int n)
    {
        for (var i = 0; i < n; i++) context.RunFrame(GameHost.FrameTime);
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs none. The
    /// limit is wall-clock time checked between frames, so a slow frame can overrun it.
    /// </summary>
    private static bool Until(EngineContext context, Func<bool> done, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            context.RunFrame(GameHost.FrameTime);
        }
        return true;
    }
}
