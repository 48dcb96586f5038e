using Marbleway.Engine;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    /// <summary>The arrows and the space bar in a run, with the broadcast each drives.</summary>
    private static readonly (KeyCode Key, string Message)[] DrivingKeys =
    [
        (KeyCode.UpArrow, "go"),
        (KeyCode.DownArrow, "go_back"),
        (KeyCode.LeftArrow, "turnleft"),
        (KeyCode.RightArrow, "turnright"),
        (KeyCode.Space, "fireEnd"),
    ];

    /// <summary>Starts the run: the machine is kept as it stands, its anchors go, and every jointed part builds its joint.</summary>
    public void StartGame()
    {
        if (state != "constructor") return;

        car_name = "temp";
        // The machine as it stands is the autosave the run comes back to.
        if (!SaveCar(TempName)) Debug.LogWarning("the machine could not be kept for after the run");

        HangOnMovingParts();
        if (root_obj is not null)
        {
            foreach (var t in root_obj.GetComponentsInChildren<Transform>(true))
                if (t.name == "joint") Destroy(t.gameObject);
        }

        if (start_sound is not null) aud?.PlayOneShot(start_sound, 0.7f);

        constructor_gui?.SetActive(false);
        game_gui?.SetActive(true);
        recenter_button?.SetActive(false);

        foreach (var ball in GameObject.FindGameObjectsWithTag("ball"))
        {
            if (ball.GetComponent<Rigidbody>() is not { } rb) continue;
            rb.isKinematic = false;
            rb.WakeUp();
        }

        orbit_cam?.SendMessage("StartGame");
        root_obj?.BroadcastMessage("NewParent");

        can_create = false;
        if (temp_obj is not null) Destroy(temp_obj);
        temp_obj = null;
        state = "game";
    }

    /// <summary>
    /// Every part is a child of the root; a part that sits on an anchor of a moving sub-object
    /// (a wheel on a steering knuckle, a block on a turntable) is hung under that sub-object for
    /// the run, so it turns with it and its joint holds it to the moving body.
    /// </summary>
    private void HangOnMovingParts()
    {
        if (root_obj is null) return;
        var r = root_obj.transform;
        var anchors = new List<Transform>();
        foreach (var mover in root_obj.GetComponentsInChildren<conf_joint_rull>())
        {
            if (mover.transform.Find("owheel") is not { } moving) continue;
            foreach (var t in moving.GetComponentsInChildren<Transform>(true))
                if (t.name == "joint") anchors.Add(t);
        }
        if (anchors.Count == 0) return;
        var parts = new List<Transform>();
        for (var i = 0; i < r.childCount; i++)
            if (r.GetChild(i).name != "joint") parts.Add(r.GetChild(i));
        foreach (var part in parts)
        {
            foreach (var a in anchors)
            {
                if (a.IsChildOf(part) || System.Numerics.Vector3.DistanceSquared(a.position, part.position) > 1e-4f) continue;
                part.SetParent(a.parent, worldPositionStays: true);
                break;
            }
        }
    }

    public void Rool(bool b) => Drive("go", b);

    public void RoolBack(bool b) => Drive("go_back", b);

    public void TurnLeft(bool b) => Drive("turnleft", b);

    public void TurnRight(bool b) => Drive("turnright", b);

    public void FunUp(bool b) => Drive("fun_up", b);

    public void FunDowm(bool b) => Drive("fun_down", b);

    public void TFire(bool b) => Drive("fire", b);

    public void FireEnd(bool b) => Drive("fireEnd", b);

    private void Drive(string message, bool on) => root_obj?.BroadcastMessage(message, on);

    /// <summary>In a run, a driving key held down drives as its button does.</summary>
    private void DriveByKeys()
    {
        foreach (var (key, message) in DrivingKeys)
        {
            if (Input.GetKeyDown(key)) Drive(message, true);
            if (Input.GetKeyUp(key)) Drive(message, false);
        }
    }
}
