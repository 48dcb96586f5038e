/*
 * Checks the object graph: message dispatch, child and type lookups, world poses, prefab
 * instances, resource folders and scene loading. Tests that need live objects first open a
 * headless game with GameHost.Headless() and hold it in a using, so it is disposed when the test
 * ends. Small nested behaviours record what reached them or carry a value, so a test acts on the
 * graph and then compares that record. TemplateLifetimeTests needs two games in a row, so it
 * closes the first before it opens the second.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Scene;

public class GraphTests
{
    /// <summary>
    /// Keeps arguments in arrival order, so one list shows both how many messages came and what
    /// each carried.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<object?> Got { get; } = new();

        public void Ping(object? arg) => Got.Add(arg);
    }

    /// <summary>Overloads by one name: a message takes the one its argument fits.</summary>
    private sealed class Overloads : Behaviour
    {
        public List<string> Got { get; } = new();

        /// <summary>
        /// Each overload writes its own prefix, so the log tells which one was chosen: 2 gives "int
        /// 2", "car" gives "string car".
        /// </summary>
        public void Remove(int index) => Got.Add($"int {index}");

        public void Remove(string name) => Got.Add($"string {name}");

        public void Remove() => Got.Add("none");
    }

    /// <summary>
    /// The sends switch argument type on a single receiver. A dispatcher that remembered the first
    /// match by name alone would pass the first send and fail the second.
    /// </summary>
    [Fact]
    public void A_message_reaches_the_overload_its_argument_fits()
    {
        using var scene = GameHost.Headless();
        var go = new GameObject("o");
        var o = go.AddComponent<Overloads>();
        go.SendMessage("Remove", "car");
        go.SendMessage("Remove", 2);
        go.SendMessage("Remove");
        go.SendMessage("Remove", "bus");
        Assert.Equal(["string car", "int 2", "none", "string bus"], o.Got);
    }

    private sealed class Marker : Behaviour
    {
        public int Value { get; set; }
    }

    [Fact]
    public void Messages_reach_descendants_and_skip_objects_without_a_handler()
    {
        using var scene = GameHost.Headless();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        // Has no Receiver and sits between a and leaf, so the broadcast must pass through an
        // object without a handler to reach leaf.
        var plain = new GameObject("plain");
        plain.transform.SetParent(a.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(plain.transform);
        var ra = a.AddComponent<Receiver>();
        var rl = leaf.AddComponent<Receiver>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        var rh = hidden.AddComponent<Receiver>();
        // Switched off after its Receiver is attached, so a handler does exist there and the
        // broadcast must skip it because the object is inactive.
        hidden.SetActive(false);

        root.BroadcastMessage("Ping", 7);
        // Goes to a alone: leaf, two levels below, must still hold just the 7 from the broadcast.
        a.SendMessage("Ping", "one");
        // Nothing handles this name; the test passes only if the call returns without throwing.
        root.SendMessage("NoSuchMethod");

        Assert.Equal([7, "one"], ra.Got);
        Assert.Equal([7], rl.Got);
        Assert.Empty(rh.Got);
    }

    [Fact]
    public void Child_paths_find_inactive_children_and_lookups_follow_creation_order()
    {
        using var scene = GameHost.Headless();
        var root = new GameObject("root");
        var panel = new GameObject("panel");
        panel.transform.SetParent(root.transform);
        // Turns off everything below the panel too, so button counts as inactive although its own
        // flag is left alone.
        panel.SetActive(false);
        var button = new GameObject("button");
        button.transform.SetParent(panel.transform);
        button.tag = "ui";
        // The values 2, 1, 3 do not rise with creation order, so the lists below can't pass by
        // being sorted on value.
        button.AddComponent<Marker>().Value = 2;
        var first = new GameObject("first");
        first.AddComponent<Marker>().Value = 1;
        first.tag = "ui";
        var last = new GameObject("last");
        last.AddComponent<Marker>().Value = 3;

        Assert.Same(button.transform, root.transform.Find("panel/button"));
        Assert.Null(root.transform.Find("panel/missing"));
        Assert.Equal([1, 3], Object.FindObjectsOfType<Marker>().Select(m => m.Value));
        Assert.Equal([2, 1, 3], Object.FindObjectsOfType<Marker>(true).Select(m => m.Value));
        // Button has the same tag and was created earlier, but it sits under the inactive panel,
        // so the lookup passes over it.
        Assert.Same(first, GameObject.FindWithTag("ui"));
        // The one Marker under root is on the inactive branch, so it is found only when inactive
        // objects are asked for.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Equal(2, root.GetComponentInChildren<Marker>(true)!.Value);
    }

    [Fact]
    public void World_pose_follows_parents_and_set_parent_keeps_world_pose()
    {
        using var scene = GameHost.Headless();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = MathEx.Euler(0, 90, 0);
        var child = new GameObject("c");
        // With false the child keeps its local pose instead of its world pose, and so it takes on
        // the parent's rotation.
        child.transform.SetParent(parent.transform, false);
        // The offset is turned by the parent and then added to its position: (0, 0, 1) becomes (1,
        // 0, 0), and (1, 2, 3) plus that is (2, 2, 3).
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Turning 90 degrees about y takes +z to +x.
        AssertNear(new Vector3(2, 2, 3), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);
        // With true the local pose is rewritten so that the world pose stays as it was under the
        // parent.
        child.transform.SetParent(null, true);
        AssertNear(new Vector3(2, 2, 3), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);
        // Moving the former parent shows that the link is really cut: a child still attached would
        // move with it.
        parent.transform.position = Vector3.Zero;
        AssertNear(new Vector3(2, 2, 3), child.transform.position);
    }

    /// <summary>
    /// Compares the rotations and not the angles, because several angle triples describe one
    /// rotation: 350 degrees about an axis equals -10.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 10, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.Euler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.01f, $"{MathEx.ToEuler(q)}");
    }

    [Fact]
    public void Prefab_instances_are_independent_and_the_template_never_wakes()
    {
        using var scene = GameHost.Headless();
        var awakes = 0;
        // The factory counts its own runs in awakes. The 3 expected at the end fits one run for
        // the template and one for each of the two instances, with the later read of
        // prefab.Template adding none.
        var prefab = new Prefab("box", () =>
        {
            var go = new GameObject("box");
            go.AddComponent<Marker>().Value = 5;
            var lid = new GameObject("lid");
            lid.transform.SetParent(go.transform);
            awakes++;
            return go;
        });
        var template = prefab.Template;
        Assert.False(template.activeSelf);
        Assert.Empty(Object.FindObjectsOfType<Marker>());

        var a = Object.Instantiate(prefab, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = Object.Instantiate(prefab, new Vector3(2, 0, 0), Quaternion.Identity);
        // Changes a component value and a child's position on one instance; the other instance
        // must keep 5 and zero, and the template must keep 5.
        a.GetComponent<Marker>()!.Value = 9;
        a.transform.Find("lid")!.localPosition = Vector3.UnitY;
        Assert.Equal(5, b.GetComponent<Marker>()!.Value);
        Assert.Equal(Vector3.Zero, b.transform.Find("lid")!.localPosition);
        Assert.Equal("box", a.name);
        Assert.Equal(5, prefab.Template.GetComponent<Marker>()!.Value);
        Assert.Equal(3, awakes);
    }

    [Fact]
    public void Resources_list_a_folders_prefabs_in_registration_order()
    {
        // A fresh folder name keeps entries registered elsewhere out of the expected list.
        var folder = "test-" + Guid.NewGuid().ToString("N");
        // Registered as b, then a, so a list sorted by name would fail.
        Resources.Register(folder, new Prefab("b", () => new GameObject()));
        Resources.Register(folder, new Prefab("a", () => new GameObject()));
        Assert.Equal(["b", "a"], Resources.LoadAll<Prefab>(folder).Select(p => p.name));
        Assert.Equal("a", Resources.Load<Prefab>(folder + "/a")!.name);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_marked_to_survive()
    {
        using var scene = GameHost.Headless();
        var name = "graph-test-" + Guid.NewGuid().ToString("N");
        SceneManager.AddScene(name, () => new GameObject("fresh").AddComponent<Marker>());
        var kept = new GameObject("kept");
        // Marks kept before the load; gone has no such mark and is otherwise made the same way.
        Object.DontDestroyOnLoad(kept);
        var gone = new GameObject("gone");
        SceneManager.LoadScene(name);
        // LoadScene only requests the change: the old object is still alive when it returns and is
        // destroyed during the next step. The object converts to bool, true while it is alive.
        Assert.True(gone);
        scene.Step();
        Assert.False(gone);
        Assert.True(kept);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal(name, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Compares by distance because rotated positions carry float rounding, so exact equality would
    /// be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class TemplateLifetimeTests
{
    private sealed class Tag : Behaviour
    {
    }

    [Fact]
    public void A_template_read_in_one_game_serves_the_next()
    {
        // Created before either game is open, so the same Prefab is used across both.
        var prefab = new Prefab("kept", () =>
        {
            var go = new GameObject("kept");
            go.AddComponent<Tag>();
            return go;
        });
        using (GameHost.Headless())
        {
            Assert.NotNull(prefab.Template.GetComponent<Tag>());
            // Passing true includes inactive objects, so the template must be absent from the
            // search altogether and not merely switched off.
            Assert.Empty(Object.FindObjectsOfType<Tag>(true));
        }
        using var second = GameHost.Headless();
        // The game in which the template was first read is disposed by now; the template must
        // still have its component and still serve as a source for instances.
        Assert.NotNull(prefab.Template.GetComponent<Tag>());
        Assert.NotNull(Object.Instantiate(prefab).GetComponent<Tag>());
    }
}
