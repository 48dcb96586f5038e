/*
 * Builds a text field on a headless host and drives it with simulated mouse and keyboard input,
 * then reads the result from its Text and Placeholder children.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;

namespace Marbleway.Game.Tests.screens;

public class UiKitTests
{
    [Fact]
    public void A_text_field_shows_what_the_player_types_and_hides_its_placeholder()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless();
        var canvas = UiKit.Canvas("Canvas").Children(
            UiKit.InputField("name", new Vector2(0.5f, 0.5f), new Vector2(300, 52), Vector2.Zero, 0, "Name…")).Build();
        host.Step();
        var field = canvas.transform.Find("name")!;
        var centre = field.gameObject.GetComponent<RectTransform>()!.screenRect.center;
        host.Input.Click(centre.X, centre.Y);
        // The click gets an input step of its own, so it is handled before the typed characters
        // arrive.
        host.StepInput();
        host.Input.Type("Comet");
        host.StepInput();

        Assert.Equal("Comet", field.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(field.Find("Placeholder")!.gameObject.GetComponent<Text>()!.enabled);
    }
}
