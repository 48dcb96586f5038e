using System.Globalization;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>One row of a moving part's timing list: its number, a time and a value, and a remove control.</summary>
public sealed class config_value : Behaviour
{
    public InputField? time_field;

    public InputField? value_field;

    public constructor? cam;

    public int number;

    public Text? number_text;

    protected override void Awake() => Find();

    private void Find()
    {
        time_field ??= transform.Find("time")?.GetComponent<InputField>();
        value_field ??= transform.Find("value")?.GetComponent<InputField>();
        number_text ??= transform.Find("number")?.GetComponent<Text>();
        cam ??= GameObject.FindWithTag("MainCamera")?.GetComponent<constructor>();
    }

    public void SetValuesAtAwake(int n, float t, float v)
    {
        Find();
        number = n;
        ShowNumber();
        if (time_field is not null) time_field.text = t.ToString(CultureInfo.InvariantCulture);
        if (value_field is not null) value_field.text = v.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowNumber()
    {
        if (number_text is not null) number_text.text = (number + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void GetTime() => cam?.GetTimeFromConfig(Parse(time_field?.text), number);

    public void GetValue() => cam?.GetValueFromConfig(Parse(value_field?.text), number);

    /// <summary>A decimal number; empty, unreadable or out-of-range text counts as 0.</summary>
    public static float Parse(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Removes this row's keyframe; the rows after it move up one, so each still edits its own keyframe.</summary>
    public void Remove()
    {
        cam?.Remove(number);
        if (transform.parent is { } rows)
        {
            foreach (var row in rows.GetComponentsInChildren<config_value>(true))
            {
                if (row == this || row.number <= number) continue;
                row.number--;
                row.ShowNumber();
            }
        }
        Destroy(gameObject);
    }
}
