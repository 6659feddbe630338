/*
 * Pins down when components get their calls and when objects are shown, hidden and destroyed. Most
 * tests build a small tree, add a Probe, whose log gets an entry such as "a.Update" for each call,
 * step with world.Frame() and compare the log. Spawner and Watcher run test code inside Update, to
 * see or change the scene in the middle of a frame. A GameObject is made without naming a world,
 * so each test calls Fresh.World() first. SceneReferenceTests covers the check for references left
 * unset.
 */
namespace Quillmoor.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_through_a_whole_life()
    {
        var world = Fresh.World();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // On a shown object, Awake and OnEnable run inside AddComponent itself. Start waits for
        // the next frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], p.log);

        world.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnPostRender"], p.log);

        p.log.Clear();
        // OnDisable is logged at once, and the hidden frame that follows adds nothing, which is
        // why the expected list goes straight on to OnEnable.
        go.SetActive(false);
        world.Frame();
        go.SetActive(true);
        world.Frame();
        // Shown again: no second Awake or Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate", "a.OnPostRender"], p.log);

        p.log.Clear();
        // Destroy only schedules. The object still gets its full round of calls in the next frame,
        // and OnDisable and OnDestroy close that frame.
        GameObject.Destroy(go);
        Assert.Empty(p.log);
        world.Frame();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnPostRender", "a.OnDisable", "a.OnDestroy"], p.log);
    }

    [Fact]
    public void An_object_made_hidden_wakes_when_first_shown_and_never_if_it_never_is()
    {
        var world = Fresh.World();
        var parent = new GameObject("parent");
        // Hidden before the child exists, so adding the Probe below wakes nothing.
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>();
        var never = new GameObject("never", parent.transform);
        // Its own flag is off too, so showing the parent later does not show this one.
        never.SetActive(false);
        var q = never.AddComponent<Probe>();
        world.Frame();
        Assert.Empty(p.log);

        parent.SetActive(true);
        // SetActive wakes the subtree before it returns; no frame is needed.
        Assert.Equal(["child.Awake", "child.OnEnable"], p.log);
        world.Frame();
        Assert.Equal("child.Start", p.log[2]);

        GameObject.Destroy(parent);
        world.Frame();
        // Never shown: never woken, so nothing to tear down either.
        Assert.Empty(q.log);
        Assert.True(never.IsDestroyed);
    }

    private class Spawner : Component
    {
        public Probe? made;

        protected override void Update()
        {
            // The null test limits this to one spawn, in the first Update, so the second frame
            // only runs what the first one made.
            if (made == null) made = new GameObject("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void A_component_made_during_update_starts_next_frame_before_its_first_update_and_draws_nothing_before()
    {
        var world = Fresh.World();
        var s = new GameObject("s").AddComponent<Spawner>();
        world.Frame();
        // AddComponent wakes the new Probe straight away, but the frame already running gives it
        // no Start, no update and no drawing.
        Assert.Equal(["late.Awake", "late.OnEnable"], s.made!.log);
        world.Frame();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate", "late.OnPostRender"], s.made.log);
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_enables_starts_nor_updates_until_enabled()
    {
        var world = Fresh.World();
        var go = new GameObject("a");
        // Hiding the object first leaves time to disable the Probe before it wakes.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.enabled = false;
        go.SetActive(true);
        world.Frame();
        // Awake depends on the object being shown, not on enabled; the calls after it need both.
        Assert.Equal(["a.Awake"], p.log);
        p.enabled = true;
        world.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnPostRender"], p.log);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var world = Fresh.World();
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var seen = new List<bool>();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        // Runs in each frame's Update and notes whether the child is still there. The two true
        // values are the frame before Destroy and the frame at whose end the child goes.
        watcher.check = () => seen.Add(root.transform.Find("child") != null && !child.IsDestroyed);
        world.Frame();

        GameObject.Destroy(child);
        Assert.NotNull(root.transform.Find("child"));
        world.Frame();
        Assert.Equal([true, true], seen);
        Assert.True(child.IsDestroyed);
        Assert.Null(root.transform.Find("child"));
        Assert.Equal(0, root.transform.childCount);
    }

    private class Watcher : Component
    {
        public Action check = () => { };
        protected override void Update() => check();
    }

    [Fact]
    public void The_transform_is_found_as_a_component_and_roots_keep_a_draw_order()
    {
        var world = Fresh.World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.Same(a.transform, a.GetComponent<Transform>());
        Assert.Contains(a.transform, a.GetComponents<Transform>());

        // Sibling order works for roots too: b was made after a and now comes before it in
        // world.Roots.
        b.transform.SetAsFirstSibling();
        Assert.Equal([b, a], world.Roots);
        Assert.Equal(0, b.transform.GetSiblingIndex());
    }

    [Fact]
    public void Each_frame_updates_what_the_scene_holds_by_then_in_its_order()
    {
        var world = Fresh.World();
        var log = new List<string>();
        // The probes made here write to one shared log, so the order of calls between objects can
        // be read from it.
        Probe make(string name, Transform? parent = null)
        {
            var p = new GameObject(name, parent).AddComponent<Probe>();
            p.log = log;
            return p;
        }
        // Runs one frame and returns the names that got Update, in order: "a.Update" gives "a".
        // The dot in the filter keeps "a.LateUpdate" out.
        List<string> updated()
        {
            log.Clear();
            world.Frame();
            return log.Where(l => l.EndsWith(".Update")).Select(l => l[..l.IndexOf('.')]).ToList();
        }
        var a = make("a");
        var b = make("b");
        var c = make("c", a.transform);
        // The order is depth first: c was made last, but as a child of a it comes before the root
        // b.
        Assert.Equal(["a", "c", "b"], updated());
        Assert.Equal(["a", "c", "b"], updated());

        b.transform.SetAsFirstSibling();
        Assert.Equal(["b", "a", "c"], updated());
        // Moving c takes its place in the order along: it now follows b, its new parent.
        c.transform.SetParent(b.transform);
        Assert.Equal(["b", "c", "a"], updated());
        a.gameObject.SetActive(false);
        Assert.Equal(["b", "c"], updated());
        a.gameObject.SetActive(true);
        var d = make("d", a.transform);
        Assert.Equal(["b", "c", "a", "d"], updated());
        // A copy keeps a log of its own.
        var copy = GameObject.Instantiate(a.gameObject);
        Assert.Equal(["b", "c", "a", "d"], updated());
        Assert.Contains("a.Update", copy.GetComponent<Probe>()!.log);
        // By now c has moved under b, so d is the only child of a and its copy is child 0.
        Assert.Contains("d.Update", copy.transform.GetChild(0).gameObject.GetComponent<Probe>()!.log);
        // Destroy takes an object, as for c, or a component, as for d. Both still update in the
        // frame that is about to run and are missing from the one after.
        GameObject.Destroy(c.gameObject);
        GameObject.Destroy(d);
        Assert.Equal(["b", "c", "a", "d"], updated());
        Assert.Equal(["b", "a"], updated());

        // A change made during the frame reaches the calls later in that frame.
        var hider = new GameObject("hider").AddComponent<Watcher>();
        hider.check = () => b.gameObject.SetActive(false);
        world.Frame();
        log.Clear();
        world.Frame();
        Assert.DoesNotContain("b.LateUpdate", log);
        Assert.Contains("a.LateUpdate", log);
    }

    [Fact]
    public void Whether_an_object_is_shown_follows_each_change_above_it_at_once()
    {
        Fresh.World();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var other = new GameObject("other");
        Assert.True(leaf.activeInHierarchy);
        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // No frame runs in this test, so each change must show at once. Here leaf leaves a hidden
        // tree for a shown one.
        mid.transform.SetParent(other.transform);
        Assert.True(leaf.activeInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // The copy obeys its new parent and not the source's: it is shown once root is, while mid
        // stays hidden under other.
        var copy = GameObject.Instantiate(mid, root.transform);
        root.SetActive(true);
        Assert.True(copy.transform.GetChild(0).gameObject.activeInHierarchy);
        other.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        // Takes effect without waiting for the frame's end, and reaches leaf through its destroyed
        // parent.
        GameObject.DestroyImmediate(mid);
        Assert.False(leaf.activeInHierarchy);
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/c", null)]
    [InlineData("b", null)]
    [InlineData("a/", null)]
    [InlineData("", null)]
    public void Find_follows_a_path_of_names_from_child_to_child(string path, string? found)
    {
        // The tree is root/a/b/c and each name must match a direct child. So "b" fails from root
        // and "a/c" skips a level, while "a/" and "" end in an empty name that matches no child.
        Fresh.World();
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", a.transform);
        new GameObject("c", b.transform);
        Assert.Equal(found, root.transform.Find(path)?.gameObject.name);
    }

    [Fact]
    public void Moving_an_object_under_a_hidden_parent_hides_it()
    {
        var world = Fresh.World();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        world.Frame();
        p.log.Clear();
        go.transform.SetParent(hidden.transform);
        // Hiding by a move calls OnDisable during SetParent itself, just as SetActive(false)
        // would.
        Assert.Equal(["a.OnDisable"], p.log);
        Assert.False(go.activeInHierarchy);
    }
}

public sealed class SceneReferenceTests
{
    /// <summary>
    /// Only target should be reported when null: optional is declared nullable, and label is a
    /// string and not a reference to a scene object.
    /// </summary>
    private sealed class Wired : Component
    {
        public GameObject target = null!;
        public GameObject? optional = null;
        public string label = null!;
    }

    [Fact]
    public void A_reference_left_unset_fails_the_build_with_the_object_and_field()
    {
        Fresh.World();
        var root = new GameObject("Main");
        var wired = new GameObject("Panel", root.transform).AddComponent<Wired>();

        var error = Assert.Throws<InvalidOperationException>(() => SceneReferences.Check(root, typeof(Wired).Assembly));
        // The message names the component type, the object's path from the root and the field.
        Assert.Contains("Wired on Main/Panel: target", error.Message);
        Assert.DoesNotContain("optional", error.Message);
        Assert.DoesNotContain("label", error.Message);

        wired.target = root;
        // Passes by not throwing, although optional and label are still null.
        SceneReferences.Check(root, typeof(Wired).Assembly);
    }
}
