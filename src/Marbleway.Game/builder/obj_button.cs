using Marbleway.Engine;
using Marbleway.Game.localisation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>One block button of a category list: picks its block as the next one to place.</summary>
public sealed class obj_button : Behaviour
{
    /// <summary>The name of the block's template.</summary>
    public string? obj_name;

    public constructor_new? cons;

    public void Init(string n, Texture2D? icon, int name_id)
    {
        obj_name = n;
        if (transform.Find("icon")?.gameObject.GetComponent<Image>() is { } image)
        {
            image.texture = icon;
            // Without a picture the element shows nothing rather than a blank tile.
            image.enabled = icon is not null;
        }
        var label = "name";
        if (Object.FindObjectOfType<localizator>() is { } loc)
        {
            var names = loc.cur_lang?.blocks_names;
            if (names is not null && (uint)name_id < (uint)names.Count) label = names[name_id];
            else Debug.LogError($"block '{n}' has name index {name_id}, outside the block names of the current language");
        }
        if (transform.Find("name")?.gameObject.GetComponent<Text>() is { } text) text.text = label;
        cons = Object.FindObjectOfType<constructor_new>();
    }

    public void Click()
    {
        if (cons is not null) cons.SelectBuildingObj(obj_name ?? "");
    }
}
