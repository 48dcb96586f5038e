using System.Globalization;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>The run: physics on and off, following balls, the finish list.</summary>
public sealed partial class constructor_new
{
    public void StartGame()
    {
        foreach (var block in Object.FindObjectsOfType<phys_object>())
        {
            block.StartGame();
            if (block.is_ball) balls.Add(block.gameObject);
        }
        foreach (var ball in Object.FindObjectsOfType<ball_name>()) ball.StartGame();
        foreach (var point in AttachmentPoints()) point.gameObject.SetActive(false);
        foreach (var fan in Object.FindObjectsOfType<fun>()) fan.StartGame();
        foreach (var gun in Object.FindObjectsOfType<cannon>()) gun.StartGame();
        Show(constructor_build, false);
        Show(game_gui, true);
        Show(FinishPanel(), true);
        SaveTempConstruction();
        PlaySound(start_game_sound);
    }

    public void StopGame()
    {
        foreach (var block in Object.FindObjectsOfType<phys_object>()) block.StopGame();
        foreach (var ball in Object.FindObjectsOfType<ball_name>()) ball.StopGame();
        ClearFinishInfo();
        foreach (var point in AttachmentPoints()) point.gameObject.SetActive(true);
        foreach (var fan in Object.FindObjectsOfType<fun>()) fan.StopGame();
        foreach (var gun in Object.FindObjectsOfType<cannon>()) gun.StopGame();
        balls.Clear();
        Show(constructor_build, true);
        Show(game_gui, false);
        Show(FinishPanel(), false);
        PlayButton();
        orbit_camera?.SetFolow(root_obj, false);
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
    }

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
    }

    /// <summary>The list's panel over the 3D view: shown while a run is on.</summary>
    private GameObject? FinishPanel() => finish_list?.transform.parent?.gameObject;
}
