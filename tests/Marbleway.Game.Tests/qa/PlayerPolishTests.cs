/*
 * Runs the builder scene headless and checks what a player sees and can do: camera framing, list
 * scrolling, layout, following, saving, naming and finishing. A test starts a host through
 * BuilderHost, BuilderSaves or GameHost, acts by queued input or by calling the constructor's
 * methods, steps the host, and then reads the scene. BuilderHost.Cons and the Rig property reach
 * the live objects, so a host with the builder loaded must exist before they are used. Tests that
 * write saves use BuilderSaves and look under its Saves folder.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.qa;

/// <summary>What a new player trips over: a view that loses the track, dialogs that ignore the keyboard, lists that hide their end.</summary>
[Collection("builder")]
public class PlayerPolishTests
{
    /// <summary>
    /// Looks the rig up again on every use, so it follows a scene load instead of holding on to an
    /// old object.
    /// </summary>
    private static orbit_cam Rig => Object.FindObjectOfType<orbit_cam>()!;

    /// <summary>Every corner of every block drawn under the root object, as screen points.</summary>
    private static IEnumerable<Vector3> TrackCorners()
    {
        var cam = BuilderHost.Cons.cam!;
        foreach (var r in BuilderHost.Root.GetComponentsInChildren<MeshRenderer>())
        {
            // Renderers under an anhor are left out, so they do not count towards the framing.
            if (r.GetComponentInParent<anhor>() is not null) continue;
            var b = r.bounds;
            // The three low bits of i pick min or max for X, Y and Z; i = 5 (binary 101) gives max
            // X, min Y, max Z.
            for (var i = 0; i < 8; i++)
                yield return cam.WorldToScreenPoint(new Vector3(
                    (i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z));
        }
    }

    private static void AssertTrackOnScreen(string when)
    {
        // Depth must be positive as well, because a point behind the camera can still project to
        // coordinates inside the screen. The bounds assume a 1280 by 720 host.
        foreach (var p in TrackCorners())
            Assert.True(p.Z > 0f && p.X >= 0f && p.X <= 1280f && p.Y >= 0f && p.Y <= 720f, $"{when}: a corner of the track at {p}");
    }

    [Fact]
    public void Reset_view_frames_the_whole_track_and_clear_all_returns_the_view_to_the_tower()
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        // A track that runs off to one side, and a view looking elsewhere from close up.
        for (var i = 0; i < 4; i++) b.Place(b.Chute, 1.5f + 1.2f * i, 4f + 0.8f * i);
        // Pushes pivot, pitch and distance all away from a good view, then lets 120 frames pass,
        // so the reset has each of them to restore.
        Rig.SetNewCamPos(new Vector3(-20f, 1f, -20f));
        Rig.angle_vector.X = 75f;
        Rig.cam_local_pos.Z = -2.5f;
        b.Host.Step(120);

        cons.RecenterCamera();
        cons.ResetCamera();
        BuilderHost.Settle(b.Host);
        AssertTrackOnScreen("after Reset view");
        Assert.Equal(Rig.home_pitch, Rig.angle_vector.X, 3);

        cons.CloseRecenter();
        cons.OpenDeletion();
        cons.DeleteAll();
        cons.DeleteAllOK();
        b.Host.Step();
        BuilderHost.Settle(b.Host);
        Assert.Equal(1, BuilderHost.Root.transform.childCount);
        // The sphere is computed again after the deletion, so the expected centre belongs to the
        // one child that is left and not to the earlier track.
        Assert.Equal(constructor_new.TrackSphere(BuilderHost.Root).centre, Rig.cam_pos);
        AssertTrackOnScreen("after Clear all");
    }

    [Fact]
    public void The_builders_camera_limits_leave_room_for_a_track_the_size_of_the_catalogue()
    {
        BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless();
        host.LoadScene("catalogue");
        host.Step();
        // Null stands for no box yet. Starting from an empty box at the origin instead would pull
        // the origin into the total.
        Bounds? all = null;
        foreach (var r in Object.FindObjectsOfType<MeshRenderer>())
        {
            if (r.bounds.size.X > 100f) continue; // the ground
            var box = r.bounds;
            if (all is { } a)
            {
                // The pattern variable a is a copy of the struct, so the grown box has to be
                // written back to all.
                a.Encapsulate(box);
                all = a;
            }
            else all = box;
        }
        // Half the diagonal of the box is the radius of a sphere around it; extents of (3, 2, 1)
        // give sqrt(14), about 3.74.
        var radius = all!.Value.extents.Length();

        host.LoadScene("builder");
        host.Step();
        var rig = Rig;
        var fov = rig.cam!.gameObject.GetComponent<Camera>()!.fieldOfView;
        // A sphere fits the view cone when radius / distance is at most the sine of half the field
        // of view. For a 60 degree view and radius 10 that means a distance of 20. The inequality
        // is multiplied out here, and the message divides to show the distance needed.
        Assert.True(rig.max_distance * MathF.Sin(fov * MathEx.Deg2Rad / 2f) >= radius,
            $"the catalogue needs {radius / MathF.Sin(fov * MathEx.Deg2Rad / 2f):0.0} units, the rig allows {rig.max_distance}");
        Assert.True(rig.min_distance > 1f && rig.min_pitch > 0f && rig.ground_y == 0f);
    }

    [Fact]
    public void The_wheel_over_a_block_list_scrolls_the_list_even_between_its_buttons_and_never_zooms()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        cons.OpenCategory(ObjCategory.wood_jolobs);
        host.Step(40);
        var list = cons.constructor_build_categories.First(c => c.category == ObjCategory.wood_jolobs);
        var content = list.transform.Find("list")!.gameObject.GetComponent<RectTransform>()!;
        var first = content.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.screenRect;
        var second = content.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!.screenRect;
        // Midway between the first button's right edge and the second's left edge, which relies on
        // the two standing side by side; edges at 100 and 110 give x = 105.
        var gap = new Vector2((first.xMax + second.xMin) / 2f, first.center.Y);
        foreach (var at in new[] { first.center, gap })
        {
            // Both values are read again for each pointer position, since the first scroll has
            // already moved the content.
            var zoom = Rig.cam_local_pos.Z;
            var before = content.anchoredPosition.Y;
            host.Input.MoveMouse(at.X, at.Y);
            host.Input.Scroll(-2f);
            host.StepInput();
            host.Step();
            Assert.True(content.anchoredPosition.Y > before, $"the list did not scroll with the pointer at {at}");
            Assert.Equal(zoom, Rig.cam_local_pos.Z);
        }
    }

    [Fact]
    public void A_list_longer_than_the_screen_shows_more_below_until_scrolled_to_its_end()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        cons.OpenCategory(ObjCategory.wood_jolobs);
        host.Step(40);
        var list = cons.constructor_build_categories.First(c => c.category == ObjCategory.wood_jolobs);
        var more = list.transform.Find(scroll_more_hint.HintName)!.gameObject;
        Assert.True(more.activeSelf);
        var at = list.GetComponent<RectTransform>()!.screenRect.center;
        host.Input.MoveMouse(at.X, at.Y);
        // Forty notches are meant to overshoot the list, so the check is made with the content at
        // its end.
        host.Input.Scroll(-40f);
        host.StepInput();
        host.Step();
        Assert.False(more.activeSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(800, 500)]
    [InlineData(640, 480)]
    public void The_hint_bar_keeps_clear_of_the_block_list_and_the_run_button(int width, int height)
    {
        BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless(width: width, height: height);
        // Written before the scene loads, so the preference is already in place when the builder
        // starts.
        PlayerPrefs.SetInt("WN1", 1);
        host.LoadScene("builder");
        host.Step(2);
        var building = BuilderHost.Cons.constructor_build!.transform;
        // Takes a path under the build screen and returns the rectangle in screen coordinates, so
        // elements with different parents can be compared.
        Rect Of(string path) => building.Find(path)!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var hint = Of("hint");
        Assert.False(hint.Overlaps(Of("run")), $"hint {hint} meets Run {Of("run")}");
        Assert.False(hint.Overlaps(Of("objs")), $"hint {hint} meets the list {Of("objs")}");
        // Without this a hint shrunk to nothing would pass, as an empty rectangle hardly overlaps
        // anything.
        Assert.True(hint.width > 100f);
    }

    [Fact]
    public void The_follow_button_shows_what_the_camera_does_in_every_run()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        // Passing true includes inactive objects, so the button is found before StartGame has been
        // called.
        var button = cons.game_gui!.GetComponentInChildren<lock_camera_button>(true)!;
        // The first run stops while the camera is still following. The second run therefore shows
        // that following and the button's picture both start afresh, and that the target is one of
        // the new run's balls.
        for (var run = 0; run < 2; run++)
        {
            cons.StartGame();
            host.Step();
            Assert.False(Rig.folow);
            Assert.Same(button.unlock_img, button.img!.texture);

            // The first press follows a ball of this run at once.
            button.Click();
            Assert.True(Rig.folow);
            Assert.Contains(Rig.target!, cons.balls);
            Assert.Same(button.lock_img, button.img.texture);
            host.Step(5);
            cons.StopGame();
            host.Step();
        }
    }

    public static TheoryData<SystemLanguage, string> LongNames => new()
    {
        { SystemLanguage.English, "WWWWWWWWWWWWWWWW WWWWWWWWWWWWWWW" },
        { SystemLanguage.English, "Mmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmm" },
        { SystemLanguage.Russian, "ЩЩЩЩЩЩЩЩЩЩЩЩЩЩЩЩ ЖЖЖЖЖЖЖЖЖЖЖЖЖЖЖ" },
        { SystemLanguage.ChineseSimplified, "最快的弹珠最快的弹珠最快的弹珠最快的弹珠最快的弹珠最快的弹珠最快" },
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_finish_row_shows_a_32_character_name_and_its_time_inside_its_box(SystemLanguage language, string name)
    {
        // Guards the test data: a shorter name would make the fit below easier than the case in
        // the test's title.
        Assert.Equal(32, name.Length);
        using var host = BuilderHost.Start(language: language);
        var cons = BuilderHost.Cons;
        cons.StartGame();
        var ball = BuilderHost.RootBlock.GetComponentInChildren<ball_name>()!;
        ball.SetBallName(name);
        // The time is set by hand, so no ball has to roll; the row must show it as FinishTime
        // formats it.
        ball.treck_time = 12.3456f;
        cons.FinishAddBall(ball);
        host.Step();
        var row = cons.finish_list!.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.Equal(name + ": " + constructor_new.FinishTime(12.3456f), row.text);
        var box = row.rectTransform.rect;
        // At its smallest size the row holds the whole text, wrapped, without spilling.
        row.fontSize = row.resizeTextMinSize;
        // preferredHeight is read after the font size is lowered, so it measures the wrapped text
        // at the smallest size allowed. The next check leaves half a unit for rounding at the
        // right edge.
        Assert.True(row.preferredHeight <= box.height, $"needs {row.preferredHeight:0} of {box.height:0}");
        Assert.True(row.rectTransform.screenRect.xMax <= cons.finish_list.GetComponent<RectTransform>()!.screenRect.xMax + 0.5f);
        cons.StopGame();
    }

    [Fact]
    public void The_save_window_takes_the_keyboard_and_return_saves_under_the_typed_name()
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        cons.OpenSaveGUI();
        b.Host.Step();
        var field = cons.save_input_window!.GetComponentInChildren<InputField>()!;
        // Nothing is clicked before typing, so the keys reach the field just because opening the
        // window focused it.
        Assert.True(field.isFocused);

        b.Host.Input.Type("Loop");
        b.Host.Input.PressKey(KeyCode.Return);
        b.Host.Input.ReleaseKey(KeyCode.Return);
        b.Host.StepInput();
        b.Host.Step();
        // A save named Loop gets a folder of that name holding a file of the same name.
        Assert.True(File.Exists(Path.Combine(b.Saves, "Loop", "Loop.sav")));
        Assert.False(cons.save_gui!.activeSelf);
        Assert.Equal(ConstructorState.building, cons.state);
    }

    /// <summary>
    /// The last row is not blank but holds a path separator; it must get the same message as the
    /// blank ones.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData("a/b")]
    public void A_blank_save_name_is_refused_with_the_words_other_bad_names_get(string name)
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        cons.OpenSaveGUI();
        cons.SaveInputName(name);
        cons.SaveOk();
        b.Host.Step();
        Assert.True(cons.save_input_window!.activeSelf);
        var error = cons.save_input_window.transform.Find("window/" + SaveLoadScreens.SaveErrorName)!.gameObject;
        Assert.True(error.activeInHierarchy);
        Assert.Equal(constructor_new.SaveNameRefused, error.GetComponent<Text>()!.text);
        // No save folder may have been made, apart from temp. The existence test comes first
        // because enumerating a missing directory throws.
        Assert.False(Directory.Exists(b.Saves) && Directory.EnumerateDirectories(b.Saves).Any(d => Path.GetFileName(d) != "temp"));
    }

    [Fact]
    public void Return_confirms_the_naming_window_and_keeps_the_name()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        var ball = BuilderHost.RootBlock.GetComponentInChildren<ball_name>()!;
        // This overload takes the ball and opens the naming window for it; the name itself arrives
        // through the keyboard.
        cons.SetBallName(ball);
        host.Step();
        host.Input.Type("Comet");
        host.Input.PressKey(KeyCode.Return);
        host.Input.ReleaseKey(KeyCode.Return);
        host.StepInput();
        host.Step();
        Assert.Equal("Comet", ball.bname);
        Assert.False(cons.ball_name_window!.activeSelf);
        Assert.Equal(ConstructorState.building, cons.state);
    }

    [Fact]
    public void A_click_and_an_escape_quicker_than_a_frame_still_act()
    {
        using var host = BuilderHost.Start(whatsNewSeen: false);
        var cons = BuilderHost.Cons;
        Assert.True(cons.wats_new_window!.activeSelf);
        // Aims at the close button's place on screen, so the tap passes through the same pointer
        // handling as a player's click.
        var close = BuilderHost.ScreenPoint(cons.wats_new_window.transform.Find("window/close")!.gameObject);
        host.Input.MoveMouse(close.X, close.Y);
        host.Input.Wait();
        // Press and release are queued together and handled within one StepInput, so code that
        // looks at the button's state once a frame could miss the click. The Escape tap below does
        // the same for a key.
        host.Input.TapMouse();
        host.StepInput();
        host.Step();
        Assert.False(cons.wats_new_window.activeSelf);

        cons.OpenSaveGUI();
        host.Step();
        host.Input.TapKey(KeyCode.Escape);
        host.StepInput();
        host.Step();
        Assert.False(cons.save_gui!.activeSelf);
    }

    [Fact]
    public void Finished_balls_come_to_rest_in_the_basin_behind_the_gate()
    {
        using var host = BuilderHost.Start();
        var basin = Object.FindObjectOfType<catch_basin>()!.transform.parent!.gameObject;
        var gate = Object.FindObjectOfType<finish>()!.transform;
        // A marble rolling through the gate, along the way the gate lets balls out.
        var ball = new GameObject("marble");
        // Starts 0.8 units before the gate. The added Y term cancels the gate's own height,
        // leaving the centre at 0.1, equal to the radius, so with a level forward direction the
        // marble just touches a floor at zero.
        ball.transform.position = gate.position - gate.forward * 0.8f + new Vector3(0f, 0.1f - gate.position.Y, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = 0.05f;
        host.Step();
        // The speed is given after one frame, when the body is already in the scene. At 3 units a
        // second the marble needs about 0.27 seconds to reach the gate.
        body.velocity = gate.forward * 3f;
        body.WakeUp();
        var track = new List<string>();
        // Ten half-second steps give the marble five seconds to settle. The recorded positions and
        // speeds are printed if it ends outside the basin's depth.
        for (var i = 0; i < 10; i++)
        {
            host.StepSeconds(0.5f);
            track.Add($"{basin.transform.InverseTransformPoint(ball.transform.position)} {body.velocity.Length():0.00}");
        }
        // In the basin's own space Z runs from the front at 0 to Depth and X is measured from the
        // middle, so the limits hold wherever the basin stands and however it is turned.
        var inside = basin.transform.InverseTransformPoint(ball.transform.position);
        Assert.Contains(body, Object.FindObjectOfType<catch_basin>()!.bodies);
        Assert.True(body.velocity.Length() < 0.05f, $"still rolling at {body.velocity.Length():0.00} m/s");
        Assert.True(inside.Z > 0f && inside.Z < FinishBasin.Depth, string.Join("; ", track));
        Assert.InRange(MathF.Abs(inside.X), 0f, FinishBasin.Width / 2f);
    }

    [Fact]
    public void A_tiny_ball_gets_a_marker_and_labels_in_one_place_stack()
    {
        using var b = new BuilderSaves();
        var first = b.PlaceInView(b.Ball, "Alpha").GetComponentInChildren<ball_name>()!;
        var second = b.PlaceInView(b.Ball, "Bravo").GetComponentInChildren<ball_name>()!;
        // Sets the balls 0.05 units apart, so their labels want nearly the same spot on screen.
        second.transform.position = first.transform.position + new Vector3(0.05f, 0f, 0f);
        // Close to the pair first: big enough to see without help.
        Rig.SetNewCamPos(first.transform.position);
        Rig.cam_local_pos.Z = -4f;
        BuilderHost.Settle(b.Host);
        var a = first.name_ui!.GetComponent<RectTransform>()!.screenRect;
        var c = second.name_ui!.GetComponent<RectTransform>()!.screenRect;
        var fa = first.name_ui.GetComponent<ui_folower>()!;
        Assert.False(fa.marked);
        // The two names share a spot on screen; one stands over the other.
        Assert.True(MathF.Abs(a.y - c.y) >= 20f, $"labels at {a.y} and {c.y}");

        // Moves the camera to its farthest distance, where the ball is small on screen; the same
        // label that was unmarked at 4 units must now show its marker.
        Rig.cam_local_pos.Z = -Rig.max_distance;
        b.Host.Step(3);
        Assert.True(fa.marked);
        Assert.True(first.name_ui.transform.Find("marker")!.gameObject.activeSelf);
    }
}
