/*
 * Checks how the block catalogue is ordered and how its category lists and buttons respond. The
 * sort test uses a bare controller and small made-up prefabs, while the others load the whole
 * builder and send clicks to screen points. Lists change only some time after a category is
 * opened, so those tests step the host before looking at what is shown.
 */
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Game.Tests.builder;

[Collection("builder")]
public class CatalogueTests
{
    /// <summary>
    /// The object is made inside the delegate given to the prefab, with the sort index as its only
    /// setting.
    /// </summary>
    private static Prefab Block(string name, int sort) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<obj_info>().sort_index = sort;
        return go;
    });

    /// <summary>
    /// Ties are the point of these rows. B and C share index 3, yet the first row ends with C
    /// before B and the second with B before C. A stable sort would give "D B C A" for the first
    /// row and fail.
    /// </summary>
    [Theory]
    [InlineData("A5 B3 C3 D1", "D C B A")]
    [InlineData("A5 B3 C3", "B C A")]
    [InlineData("", "")]
    [InlineData("A7", "A")]
    public void The_exchange_sort_gives_exactly_its_own_order(string loaded, string sorted)
    {
        using var host = GameHost.Headless();
        var cons = new GameObject("cons").AddComponent<constructor_new>();
        // "A5" becomes a block named A with index 5, so names are one character long. Dropping
        // empty entries turns the empty string into an empty catalogue; otherwise the slice would
        // throw.
        cons.all_objs = loaded.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => Block(s[..1], int.Parse(s[1..]))).ToArray();
        cons.SortObjs();
        Assert.Equal(sorted, string.Join(" ", cons.all_objs.Select(t => t.name)));
    }

    [Fact]
    public void The_event_shows_the_list_of_the_later_of_two_calls_and_the_back_button_follows_the_list()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        GameObject List(ObjCategory c) => cons.constructor_build_categories.First(l => l.category == c).gameObject;

        cons.OpenCategory(ObjCategory.wood_jolobs);
        cons.OpenCategory(ObjCategory.metal_jolobs);
        // Neither call has switched the lists yet. The swap comes within the next half second and
        // uses the category of the later call.
        Assert.True(List(ObjCategory.cateries).activeSelf);
        host.StepSeconds(0.5f);
        Assert.True(List(ObjCategory.metal_jolobs).activeSelf);
        Assert.False(List(ObjCategory.wood_jolobs).activeSelf);
        Assert.False(List(ObjCategory.cateries).activeSelf);
        Assert.True(cons.constructor_category_back_button!.activeSelf);

        // The back button is a real control on the screen.
        BuilderHost.Click(host, BuilderHost.ScreenPoint(cons.constructor_category_back_button));
        // The chosen category changes with the click itself, while the visible list follows later.
        Assert.Equal(ObjCategory.cateries, cons.temp_category);
        host.StepSeconds(0.5f);
        Assert.True(List(ObjCategory.cateries).activeSelf);
        Assert.False(List(ObjCategory.metal_jolobs).activeSelf);
        Assert.False(cons.constructor_category_back_button.activeSelf);
    }

    [Fact]
    public void Category_buttons_open_their_list_and_a_block_button_selects_its_block_without_placing()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        // Start-up selects the first block, so picking the last one shows that the click made the
        // selection.
        var last = cons.all_objs[^1];
        var category = last.GetComponent<obj_info>()!.category_index;
        var categoryButton = cons.constructor_build_lists!.GetComponentsInChildren<category_button>(true).First(b => b.category == category);
        host.StepSeconds(0.5f); // the category buttons slide in first
        BuilderHost.Click(host, BuilderHost.ScreenPoint(categoryButton.gameObject));
        host.StepSeconds(0.5f);
        var list = cons.GetCategoryList(category)!;
        Assert.True(list.activeInHierarchy);

        var button = list.GetComponentsInChildren<obj_button>().First(b => b.obj_name == last.name);
        var at = BuilderHost.ScreenPoint(button.gameObject);
        // An attachment point right behind the button: the click must not reach it.
        var ray = cons.cam!.ScreenPointToRay(new System.Numerics.Vector3(at, 0f));
        var decoy = new GameObject("decoy");
        // Any point on this ray projects to the button's screen position, so the decoy lies
        // exactly under the click.
        decoy.transform.position = ray.origin + ray.direction * 4f;
        decoy.AddComponent<Marbleway.Game.manipulation.anhor>();
        decoy.AddComponent<SphereCollider>().radius = 0.3f;
        host.Step();
        // Proves that the decoy can be hit from here. Without this, an unchanged block count would
        // say nothing about the button stopping the click.
        Assert.True(cons.PickRay(at.X, at.Y, out var hit) && hit.collider.gameObject == decoy);

        // A placed block becomes a child of the root, so an equal count means that nothing was
        // built. The decoy has no parent and does not count.
        var blocks = BuilderHost.Root.transform.childCount;
        BuilderHost.Click(host, at);
        Assert.Same(last, cons.obj_for_build);
        Assert.Equal(blocks, BuilderHost.Root.transform.childCount);

        // A tap there asks the controls about pointer 0 and places nothing either.
        host.Input.BeginTouch(0, at.X, at.Y);
        host.StepInput();
        host.Input.EndTouch(0);
        host.StepInput(2);
        Assert.Equal(blocks, BuilderHost.Root.transform.childCount);
    }
}
