using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>One row of a list of machines: a save of the load list, or a shared machine of the browser.</summary>
public sealed class load_button : Behaviour
{
    /// <summary>The row belongs to the shared-machines list rather than to the local load list.</summary>
    public bool user_mechs;

    public GameObject? skyvault_manager;

    /// <summary>Base name of the save (local rows).</summary>
    public string target_file = "";

    public GameObject? cam;

    protected override void Awake()
    {
        if (user_mechs) skyvault_manager = GameObject.FindWithTag("skyvault");
        cam = GameObject.FindWithTag("MainCamera");
    }

    public void SendLoad()
    {
        if (!user_mechs)
        {
            cam?.SendMessage("Loading", target_file);
            return;
        }
        var name = transform.Find("name")?.GetComponent<Text>()?.text ?? "";
        skyvault_manager?.SendMessage("LoadApparat", name);
    }

    public void SendRemove()
    {
        cam?.SendMessage("Remove", target_file);
        Destroy(gameObject);
    }

    public void TakeTarget(string target)
    {
        Debug.Log(target);
        target_file = target;
    }
}
