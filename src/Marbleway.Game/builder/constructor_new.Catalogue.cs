using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    /// <summary>Loads and sorts the catalogue, fills the category lists and selects the first block.</summary>
    public void GetAllObjs()
    {
        all_objs = Resources.LoadAll<Prefab>("objs");
        SortObjs();
        icons = Resources.LoadAll<Texture2D>("icons");
        foreach (var template in all_objs)
        {
            var info = template.GetComponent<obj_info>();
            var list = info is null ? null : GetCategoryList(info.category_index);
            if (info is null || list is null || objs_select_button is null)
            {
                Debug.LogError($"block '{template.name}' has no descriptor or no list for its category; it gets no button");
                continue;
            }
            var button = Object.Instantiate(objs_select_button, list.transform);
            button.GetComponent<obj_button>()?.Init(template.name, GetObjIcon(template.name), info.name_index);
        }
        if (all_objs.Length > 0) SelectBuildingObj(all_objs[0].name);
    }

    /// <summary>
    /// An exchange sort on the sort index, ascending. Equal keys are never swapped with each
    /// other directly, yet swaps with other keys may reorder them; saves and buttons rely on
    /// exactly this order, so it is not replaced by a stable sort.
    /// </summary>
    public void SortObjs()
    {
        for (var i = 0; i < all_objs.Length - 1; i++)
        for (var j = i + 1; j < all_objs.Length; j++)
        {
            if (SortIndex(all_objs[j]) < SortIndex(all_objs[i]))
                (all_objs[i], all_objs[j]) = (all_objs[j], all_objs[i]);
        }
    }

    private static int SortIndex(Prefab template) => template.GetComponent<obj_info>()?.sort_index ?? 100;

    public Texture2D? GetObjIcon(string n)
    {
        foreach (var icon in icons)
            if (icon.name == n) return icon;
        return null;
    }

    public GameObject? GetCategoryList(ObjCategory c)
    {
        foreach (var list in constructor_build_categories)
            if (list.category == c) return list.transform.Find("list")?.gameObject;
        return null;
    }

    public Prefab? GetObjForBuild(string n)
    {
        foreach (var template in all_objs)
            if (template.name == n) return template;
        return null;
    }

    /// <summary>Makes the named block the next to place; with two equal names the later one wins.</summary>
    public void SelectBuildingObj(string n)
    {
        foreach (var template in all_objs)
        {
            if (template.name != n) continue;
            obj_for_build = template;
            if (constructor_obj_for_build_icon is not null)
            {
                var icon = GetObjIcon(template.name);
                constructor_obj_for_build_icon.texture = icon;
                constructor_obj_for_build_icon.enabled = icon is not null;
            }
        }
        PlayButton();
    }

    /// <summary>Starts switching the list panel; the animation's event swaps the lists mid-way.</summary>
    public void OpenCategory(ObjCategory c)
    {
        temp_category = c;
        constructor_build_list_anim?.Play();
        PlayButton();
    }

    public void AwakeCategory()
    {
        foreach (var list in constructor_build_categories)
            list.gameObject.SetActive(list.category == temp_category);
        Show(constructor_category_back_button, temp_category != ObjCategory.cateries);
    }
}
