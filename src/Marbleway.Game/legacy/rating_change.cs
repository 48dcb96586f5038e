using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>A vote button of a shared machine's row: up or down for the machine its row names.</summary>
public sealed class rating_change : Behaviour
{
    /// <summary>The up button.</summary>
    public bool rating_pluse;

    public GameObject? skyvault;

    protected override void Awake() => skyvault = GameObject.FindWithTag("skyvault");

    public void Rating()
    {
        var name = transform.parent?.Find("name")?.GetComponent<Text>()?.text ?? "";
        skyvault?.SendMessage(rating_pluse ? "RatingPluse" : "RatingMinus", name);
    }
}
