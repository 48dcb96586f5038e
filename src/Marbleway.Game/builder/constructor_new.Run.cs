using System.Globalization;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>The run: physics on and off, following balls, the finish list.</summary>
public sealed partial class constructor_new
{
    /// <summary>A run is on: from <see cref="StartGame"/> until <see cref="StopGame"/>.</summary>
    public bool IsRunning => _running;

    private bool _running;

    public void StartGame()
    {
        // The run button is the only way in; a second start would record mid-run poses as the ones to restore.
        if (_running) return;
        _running = true;
        foreach (var block in Object.FindObjectsOfType<phys_object>())
        {
            block.StartGame();
            if (block.is_ball) balls.Add(block.gameObject);
        }
        foreach (var ball in Object.FindObjectsOfType<ball_name>()) ball.StartGame();
        foreach (var point in AttachmentPoints()) point.gameObject.SetActive(false);
        foreach (var fan in Object.FindObjectsOfType<fun>()) fan.StartGame();
        foreach (var gun in Object.FindObjectsOfType<cannon>()) gun.StartGame();
        // The older builder starts these with a message that this one never sends.
        foreach (var mover in Object.FindObjectsOfType<moved_obj>()) mover.StartGame();
        foreach (var deco in Object.FindObjectsOfType<helloween_act>()) deco.StartGame();
        StartRunTools();
        Show(constructor_build, false);
        Show(game_gui, true);
        Show(FinishPanel(), true);
        SaveTempConstruction();
        PlaySound(start_game_sound);
    }

    public void StopGame()
    {
        _running = false;
        foreach (var block in Object.FindObjectsOfType<phys_object>()) block.StopGame();
        foreach (var ball in Object.FindObjectsOfType<ball_name>()) ball.StopGame();
        ClearFinishInfo();
        foreach (var point in AttachmentPoints()) point.gameObject.SetActive(true);
        foreach (var fan in Object.FindObjectsOfType<fun>()) fan.StopGame();
        foreach (var gun in Object.FindObjectsOfType<cannon>()) gun.StopGame();
        foreach (var mover in Object.FindObjectsOfType<moved_obj>()) mover.StopGame();
        foreach (var deco in Object.FindObjectsOfType<helloween_act>()) deco.StopGame();
        StopRunTools();
        balls.Clear();
        // A naming window opened during the run stays on top; its close brings the tools back.
        Show(constructor_build, ball_name_window is not { activeSelf: true });
        Show(game_gui, false);
        Show(FinishPanel(), false);
        PlayButton();
        orbit_camera?.SetFolow(root_obj, false);
        ShowSendedAfterRun();
    }

    /// <summary>A failed physics step ends the run: every block goes back to its recorded pose, and the track stays.</summary>
    private void PhysicsFailed(Exception e)
    {
        if (!_running) return;
        Debug.LogError($"the run stopped because a physics step failed: {e.Message}");
        StopGame();
    }

    public void FolowNextBall()
    {
        // Without balls the camera stays as it is.
        if (balls.Count == 0) return;
        cur_ball_cam_folow++;
        if (cur_ball_cam_folow >= balls.Count) cur_ball_cam_folow = 0;
        orbit_camera?.SetFolow(balls[cur_ball_cam_folow], true);
    }

    public void FolowPrevBall()
    {
        if (balls.Count == 0) return;
        cur_ball_cam_folow--;
        if (cur_ball_cam_folow < 0) cur_ball_cam_folow = balls.Count - 1;
        // An index left by an earlier run with more balls goes to the last ball of this one.
        if (cur_ball_cam_folow >= balls.Count) cur_ball_cam_folow = balls.Count - 1;
        orbit_camera?.SetFolow(balls[cur_ball_cam_folow], true);
    }

    /// <summary>Lists a named ball at its first pass of the finish gate in this run.</summary>
    public void FinishAddBall(ball_name bn)
    {
        if (string.IsNullOrEmpty(bn.bname) || temp_finish_balls.Contains(bn)) return;
        temp_finish_balls.Add(bn);
        var row = ball_name.Shown(bn.bname) + ": " + FinishTime(bn.treck_time);
        if (finish_list is null || finish_ball_name is null) return;
        var copy = Object.Instantiate(finish_ball_name, finish_list.transform);
        copy.transform.SetAsLastSibling();
        var text = copy.GetComponent<Text>() ?? copy.GetComponentInChildren<Text>(true);
        if (text is not null) text.text = row;
        NoteBestTime(bn, copy);
    }

    /// <summary>The gate saw a ball, named or not: it no longer counts as lost.</summary>
    public void BallReachedFinish(GameObject ball) => _recorder?.Finished(ball);

    public void ClearFinishInfo()
    {
        if (finish_list is not null)
        {
            var list = finish_list.transform;
            for (var i = list.childCount - 1; i >= 0; i--) Object.Destroy(list.GetChild(i).gameObject);
        }
        temp_finish_balls.Clear();
    }

    /// <summary>A float's default text: at most seven significant digits, in the device's number format.</summary>
    internal static string FinishTime(float seconds) => seconds.ToString("G7", CultureInfo.CurrentCulture);

    private anhor[] AttachmentPoints() => root_obj?.GetComponentsInChildren<anhor>(true) ?? [];

    /// <summary>The construction as it stands at the start of the run becomes the save "temp".</summary>
    private void SaveTempConstruction()
    {
        if (root_obj is null || root_obj.transform.childCount <= 1) return;
        temp_name = "temp";
        SaveToFile("temp");
        PlayerPrefs.SetString(TempTrackKey, best_track ?? "");
    }

    /// <summary>The list's panel over the 3D view: shown while a run is on.</summary>
    private GameObject? FinishPanel() => finish_list?.transform.parent?.gameObject;
}
