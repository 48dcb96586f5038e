using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>A ball's display name, its on-screen label and its stopwatch for the finish list.</summary>
public sealed class ball_name : Behaviour
{
    /// <summary>Empty or none means unnamed.</summary>
    public string? bname;

    public GameObject? name_ui;

    public bool game_start;

    /// <summary>Physics seconds since the run started.</summary>
    public float treck_time;

    public void SetBallName(string n)
    {
        bname = n;
        if (name_ui && name_ui!.GetComponent<Text>() is { } label) label.text = n;
    }

    public void StartGame()
    {
        treck_time = 0f;
        game_start = true;
    }

    public void StopGame()
    {
        treck_time = 0f;
        game_start = false;
    }

    // The stopwatch counts physics steps, so a time does not depend on the frame rate or on
    // the run's speed: slow motion and pauses change nothing of it.
    protected override void FixedUpdate()
    {
        if (game_start) treck_time += Time.fixedDeltaTime;
    }

    protected override void OnDestroy()
    {
        if (name_ui) Object.Destroy(name_ui);
    }
}
