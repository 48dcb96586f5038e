/*
 * Starts the builder through BuilderHost and checks two texts a player reads: the label of the
 * ball on the root block after renaming, and the remove button in the load list under Russian.
 */
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.qa;

/// <summary>What a new player meets on the builder's screens.</summary>
[Collection("builder")]
public class BuilderPolishTests
{
    [Fact]
    public void The_towers_own_ball_shows_its_name_in_a_label_once_named()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        var ball = BuilderHost.RootBlock.GetComponentInChildren<ball_name>()!;
        Assert.NotNull(ball.name_ui);
        Assert.Same(cons.game_ball_names_root!.transform, ball.name_ui!.transform.parent);

        // The click puts the builder into the wait state; the name is then entered and confirmed
        // by direct calls, and one frame passes before the label is read.
        BuilderHost.Click(host, BuilderHost.VisiblePoint(ball.gameObject));
        Assert.Equal(ConstructorState.wait, cons.state);
        cons.BallNameInput("Zoomy");
        cons.SetBallNameEnd();
        host.Step();
        Assert.Equal("Zoomy", ball.name_ui.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_load_rows_remove_button_speaks_the_players_language()
    {
        using var host = BuilderHost.Start(language: SystemLanguage.Russian);
        var cons = BuilderHost.Cons;
        // The save must exist before the load screen opens, since Single needs exactly one row.
        Assert.True(cons.SaveToFile("first"));
        cons.OpenLoadGUI();
        host.Step();
        var row = Object.FindObjectsOfType<load_construction_button>().Single();
        Assert.Equal("Удалить", row.transform.Find("remove/Text")!.GetComponent<Text>()!.text);
    }
}
