/*
 * Checks what GameObject.Instantiate makes of a template: which references and handlers move over
 * to the copy, what stays shared, and when the copy wakes. Template() builds a card whose Holder
 * points at its own tree and at one object outside it. The tests copy it, look up the copy's parts
 * with GetComponent and Find, and assert on the template as well, so that a change leaking back
 * into it would show.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Has a field for each kind of reference the copy is tested on: object, component, transform,
    /// list, array, plain values and an event.
    /// </summary>
    private class Holder : Component
    {
        public GameObject? child;
        public Image? image;
        public Transform? self;
        public List<Transform> slots = new();
        public GameObject[] row = [];
        public GameObject? outside;
        public List<int> numbers = new();
        public int clicks;
        public event Action<bool>? switched;
        /// <summary>
        /// Written only by Awake, so it shows what child held at that moment. On the template it
        /// stays null, because AddComponent runs Awake before child is assigned.
        /// </summary>
        public GameObject? childSeenInAwake;

        public void Clicked() => clicks++;
        public void Switch(bool on) => switched?.Invoke(on);
        protected override void Awake() => childSeenInAwake = child;
    }

    private static (GameObject template, Holder holder, GameObject outside) Template()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("Card");
        root.transform.localPosition = new Vector3(5, 6, 0);
        root.transform.sizeDelta = new Vector2(40, 30);
        var child = new GameObject("Child", root.transform);
        var image = child.AddComponent<Image>();
        var button = child.AddComponent<Button>();
        var holder = root.AddComponent<Holder>();
        holder.child = child;
        holder.image = image;
        holder.self = root.transform;
        holder.slots.Add(child.transform);
        // One element lies inside the tree and one outside, so the array must be remapped element
        // by element and not as a whole.
        holder.row = [child, outside];
        holder.outside = outside;
        holder.numbers.Add(1);
        // The listener belongs to the Holder on the root while the button sits on the child, so
        // rebinding has to work across objects of the tree.
        button.onClick.AddListener(holder.Clicked);
        var toggle = child.AddComponent<Toggle>();
        toggle.onValueChanged += holder.Switch;
        return (root, holder, outside);
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy_and_outside_ones_stay()
    {
        var world = Fresh.World();
        var (template, holder, outside) = Template();
        var parent = new GameObject("parent").transform;

        var copy = GameObject.Instantiate(template, parent);
        var h = copy.GetComponent<Holder>()!;
        var child = copy.transform.Find("Child")!.gameObject;

        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), copy.transform.localPosition);
        Assert.Equal(new Vector2(40, 30), copy.transform.sizeDelta);
        Assert.Same(child, h.child);
        Assert.Same(child.GetComponent<Image>(), h.image);
        Assert.Same(copy.transform, h.self);
        Assert.Equal([child.transform], h.slots);
        Assert.Equal([child, outside], h.row);
        Assert.Same(outside, h.outside);
        // Awake of the copy already sees the remapped fields.
        Assert.Same(child, h.childSeenInAwake);
        // The template is untouched.
        Assert.Same(template.transform.Find("Child")!.gameObject, holder.child);
        Assert.Equal([holder.child!.transform], holder.slots);
    }

    [Fact]
    public void Handlers_bound_to_the_template_are_bound_to_the_copy_and_lists_are_not_shared()
    {
        var world = Fresh.World();
        var (template, holder, _) = Template();
        var copy = GameObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var child = copy.transform.Find("Child")!.gameObject;
        bool? heard = null;
        // Subscribed on the copy alone: heard turns true only if the copy's Toggle calls the
        // copy's Switch. A call to the template's Holder would leave it null.
        h.switched += on => heard = on;

        child.GetComponent<Button>()!.OnPointerClick();
        child.GetComponent<Toggle>()!.OnPointerClick();
        Assert.Equal(1, h.clicks);
        Assert.Equal(0, holder.clicks);
        Assert.True(heard);

        // Changes the copy's lists only. The template must still hold its one number and its one
        // slot.
        h.numbers.Add(2);
        h.slots.Clear();
        Assert.Equal([1], holder.numbers);
        Assert.Single(holder.slots);
    }

    [Fact]
    public void A_hidden_template_gives_a_hidden_copy_that_wakes_when_shown()
    {
        var world = Fresh.World();
        var template = new GameObject("T");
        var probe = template.AddComponent<Probe>();
        template.SetActive(false);
        // The template's Probe woke when it was added. With its log emptied, the last assertion
        // can show that waking the copy calls nothing on the template.
        probe.log.Clear();

        var copy = GameObject.Instantiate(template);
        var p = copy.GetComponent<Probe>()!;
        Assert.False(copy.activeSelf);
        world.Frame();
        Assert.Empty(p.log);
        copy.SetActive(true);
        world.Frame();
        Assert.Equal(["T.Awake", "T.OnEnable", "T.Start", "T.Update", "T.LateUpdate", "T.OnPostRender"], p.log);
        Assert.Empty(probe.log);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy()
    {
        var world = Fresh.World();
        var (template, holder, _) = Template();
        var button = holder.image!.GetComponent<Button>()!;
        // Passing a component copies the whole object it sits on and returns the counterpart of
        // that component.
        var copied = GameObject.Instantiate(button);
        Assert.NotSame(button, copied);
        Assert.Equal("Child", copied.gameObject.name);
        Assert.Same(copied, copied.gameObject.GetComponent<Button>());
        // The button's object sits under Card, but no parent was given, so the copy becomes a
        // root.
        Assert.Null(copied.transform.parent);
    }
}
