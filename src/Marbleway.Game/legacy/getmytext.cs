using System.Collections;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// Shows one entry of the machine builder's chosen text table in its own text control, read
/// again each time the label is enabled, 0.1 s after it is: by then the table has been chosen.
/// </summary>
public sealed class getmytext : Behaviour
{
    public Text? text;

    public int my_id;

    public localise? localize;

    /// <summary>Writes a trace line to the log when the label is enabled.</summary>
    public bool beb;

    private Coroutine? _reading;

    protected override void OnEnable()
    {
        if (beb) Debug.Log("111111111111111");
        if (_reading is not null) StopCoroutine(_reading);
        _reading = StartCoroutine(Read());
    }

    private IEnumerator Read()
    {
        yield return new WaitForSeconds(0.1f);
        _reading = null;
        localize = GameObject.FindWithTag("localize")?.GetComponent<localise>();
        text = GetComponent<Text>();
        if (localize is null || text is null) yield break;
        if (my_id < 0 || my_id >= localize.language.Length) yield break;
        text.text = (localize.language[my_id] ?? "").Replace("__", "\n");
    }
}
