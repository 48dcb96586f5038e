using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.files;

/// <summary>One row of the load list: the save's picture and file name, a load click and a remove button.</summary>
public sealed class load_construction_button : Behaviour
{
    /// <summary>The save's name: its file name without the extension.</summary>
    public string target_file = "";

    public constructor_new? cons;

    public void Init(string fn, Texture2D icon, string n)
    {
        cons = Object.FindObjectOfType<constructor_new>();
        if (transform.Find("icon")?.gameObject.GetComponent<Image>() is { } picture) picture.texture = icon;
        if (transform.Find("name")?.gameObject.GetComponent<Text>() is { } label) label.text = fn;
        target_file = n;
    }

    public void Click() => cons?.LoadFromFile(target_file);

    /// <summary>The row goes only with its files: a save that could not be deleted keeps its row.</summary>
    public void Remove()
    {
        if (cons is null || !cons.RemoveSave(target_file)) return;
        Object.Destroy(gameObject);
    }
}
