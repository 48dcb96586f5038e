/*
 * Drives a text field through scripted clicks, typing and keys, and checks its text, caret, focus
 * and events. Build wires up a field with its text and placeholder and returns lists that fill as
 * the change and end-edit events fire. A test queues input on s.Input and plays it with StepInput,
 * so the results are read only after that call.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers 400 by 40 from (100, 100), so a click at (300, 120) hits it and one at
    /// (900, 600) misses. The returned lists are live and keep growing as the test goes on.
    /// </summary>
    private static (InputField Field, Text Text, Text Placeholder, List<string> Changes, List<string> Ends) Build(GameObject canvas)
    {
        var box = Ui.Box(canvas, "field", 100, 100, 400, 40);
        var field = box.gameObject.AddComponent<InputField>();
        var text = Ui.Box(box.gameObject, "Text", 0, 0, 400, 40, image: false).gameObject.AddComponent<Text>();
        var ph = Ui.Box(box.gameObject, "Placeholder", 0, 0, 400, 40, image: false).gameObject.AddComponent<Text>();
        ph.text = "Name…";
        field.textComponent = text;
        field.placeholder = ph;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        return (field, text, ph, changes, ends);
    }

    [Fact]
    public void Typing_Cyrillic_and_Chinese_edits_at_the_caret_and_raises_events()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var (field, text, ph, changes, ends) = Build(canvas);
        s.Step();
        // The placeholder shows while the field is empty and is hidden once there is text.
        Assert.True(ph.enabled);

        s.Input.Click(300, 120);
        s.StepInput(0);
        Assert.True(field.isFocused);
        Assert.Same(field.gameObject, EventSystem.current.currentSelectedGameObject);

        s.Input.Type("Привет");
        s.Input.PressKey(KeyCode.Backspace);
        s.Input.ReleaseKey(KeyCode.Backspace);
        // Backspace has left "Приве"; the arrow moves the caret before its last letter, so the
        // next text goes in between "в" and "е".
        s.Input.PressKey(KeyCode.LeftArrow);
        s.Input.ReleaseKey(KeyCode.LeftArrow);
        s.Input.Type("你好𠀋");
        s.StepInput(0);
        Assert.Equal("Прив你好𠀋е", field.text);
        Assert.Equal("Прив你好𠀋е", text.text);
        Assert.False(ph.enabled);
        // Text and backspace typed in one frame make one change.
        Assert.Equal(new[] { "Приве", "Прив你好𠀋е" }, changes);
        // The caret counts UTF-16 units and not visible characters: 4 + 2 + 2 = 8, as the last
        // Chinese character takes two.
        Assert.Equal("Прив你好𠀋".Length, field.caretPosition);

        // Backspace removes the whole supplementary character, not half of it.
        s.Input.PressKey(KeyCode.Backspace);
        s.StepInput(0);
        Assert.Equal("Прив你好е", field.text);

        // Return ends the edit and reports the final text once; what is typed afterwards no longer
        // reaches the field.
        s.Input.PressKey(KeyCode.Return);
        s.StepInput(0);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Прив你好е" }, ends);
        s.Input.Type("x");
        s.StepInput(0);
        Assert.Equal("Прив你好е", field.text);
    }

    [Fact]
    public void The_limit_counts_characters_and_a_click_elsewhere_ends_the_edit()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var (field, _, _, changes, ends) = Build(canvas);
        field.characterLimit = 4;
        // Takes focus from code, so no click is needed before typing.
        field.ActivateInputField();
        s.Input.Type("汉字");
        s.Input.Wait();
        s.Input.Type("ab");
        s.Input.Wait();
        // Two Chinese and two Latin characters already fill the limit of 4, so this one is refused
        // and raises no change event.
        s.Input.Type("c");
        s.StepInput(0);
        Assert.Equal("汉字ab", field.text);
        Assert.Equal(new[] { "汉字", "汉字ab" }, changes);

        s.Input.Click(900, 600);
        s.StepInput(0);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "汉字ab" }, ends);
    }

    [Fact]
    public void Clicking_on_the_text_puts_the_caret_near_the_click()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var (field, text, _, _, _) = Build(canvas);
        field.text = "abcdef";
        s.Step();
        var (_, x2, _) = field.CaretGeometry(text, text.rectTransform.screenRect, 1f);
        // Each character is 14 * 0.6 = 8.4 wide here, so the caret after all six stands 50.4 to
        // the right of the text's left edge.
        Assert.Equal(text.rectTransform.screenRect.xMin + 6 * 14 * 0.6f, x2, 2);
        // Lands at 117.8, just past the boundary after the second character at 116.8 and well
        // short of the next at 125.2, so the caret goes to 2.
        s.Input.Click(100 + 2 * 14 * 0.6f + 1, 120);
        s.StepInput(0);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void With_select_all_on_focus_typing_replaces_the_text_and_a_second_click_places_the_caret()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var (field, text, _, changes, _) = Build(canvas);
        // Must be set before the click, because the selection is made when the field gains focus.
        field.onFocusSelectAll = true;
        field.text = "first";
        s.Step();

        s.Input.Click(300, 120);
        s.StepInput(0);
        Assert.True(field.isAllSelected);
        // The whole text is selected, so typing replaces "first" instead of adding to it, and the
        // selection is then gone.
        s.Input.Type("second");
        s.StepInput(0);
        Assert.Equal("second", field.text);
        Assert.Equal("second", text.text);
        Assert.False(field.isAllSelected);

        // Focused already: a click puts the caret where it lands and selects nothing.
        s.Input.Click(100 + 2 * 14 * 0.6f + 1, 120);
        s.StepInput(0);
        Assert.False(field.isAllSelected);
        Assert.Equal(2, field.caretPosition);
        Assert.Contains("second", changes);
    }
}
