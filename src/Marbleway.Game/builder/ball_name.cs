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

    /// <summary>The most characters a name is typed with, and so the most that is ever shown of one.</summary>
    public const int MaxShownLength = 32;

    /// <summary>
    /// A name as it is shown: cut to <see cref="MaxShownLength"/> characters (a pair of surrogates is
    /// kept whole), since a name read from a save or a download may be of any length.
    /// </summary>
    public static string Shown(string? n)
    {
        if (n is null || n.Length <= MaxShownLength) return n ?? "";
        var cut = char.IsHighSurrogate(n[MaxShownLength - 1]) ? MaxShownLength - 1 : MaxShownLength;
        return n[..cut];
    }

    public void SetBallName(string n)
    {
        bname = n;
        if (name_ui && name_ui!.GetComponent<Text>() is { } label) label.text = Shown(n);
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
