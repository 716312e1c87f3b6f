/*
 * Checks what Instantiate carries over from a game object to its copy. References to objects
 * inside the copied hierarchy must point at their counterparts in the copy, references to outside
 * objects stay as they are, and lists and arrays become separate collections. The tests also cover
 * waking: a copy of an active object wakes, while a copy of an inactive one sleeps until it is
 * activated.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// Has one field for each kind of value the copier treats differently. Fields marked NotCopied
    /// begin in the copy at their initial value.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? inner;
        public Holder? innerHolder;
        public GameObject? outer;
        public List<Transform> list = [];
        public Transform[] array = [];
        public int[] numbers = [];
        public float speed;
        public Action? callback;
        [NotCopied] public int runtime;
        [NotCopied] public int awakes;
        protected internal override void Awake() => awakes++;
    }

    [Fact]
    public void Copies_the_hierarchy_and_remaps_inner_references_but_not_outer_ones()
    {
        var world = new World();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        root.tag = "Fruit";
        root.transform.localPosition = new Vector3(1, 2, 0);
        var child = new GameObject("child", root.transform);
        child.transform.localEulerAngles = new Vector3(0, 0, 45);
        var h = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.inner = child.transform;
        h.innerHolder = ch;
        h.outer = outside;
        // Mixes an inner and an outer reference, so remapping has to be decided for each element
        // and not for the list as a whole.
        h.list = [child.transform, outside.transform];
        h.array = [root.transform];
        h.numbers = [1, 2];
        h.speed = 3.5f;
        h.callback = () => { };
        h.runtime = 9;

        var copy = SceneObject.Instantiate(root);
        var cc = copy.transform.Find("child")!;
        var hc = copy.GetComponent<Holder>()!;

        Assert.Equal(("root(Clone)", "Fruit", new Vector3(1, 2, 0)), (copy.name, copy.tag, copy.transform.localPosition));
        Assert.Equal(45f, cc.localEulerAngles.Z);
        Assert.Same(cc, hc.inner);
        Assert.Same(cc.gameObject.GetComponent<Holder>(), hc.innerHolder);
        Assert.Same(outside, hc.outer);
        Assert.NotSame(h.list, hc.list);
        Assert.Equal([cc, outside.transform], hc.list);
        Assert.NotSame(h.array, hc.array);
        Assert.Same(copy.transform, hc.array[0]);
        Assert.NotSame(h.numbers, hc.numbers);
        Assert.Equal([1, 2], hc.numbers);
        Assert.Equal(3.5f, hc.speed);
        // The delegate is dropped although its field carries no NotCopied mark.
        Assert.Null(hc.callback);
        Assert.Equal(0, hc.runtime);
        // The copy's own Awake gives this 1; had the original's count been copied as well, it
        // would be 2.
        Assert.Equal(1, hc.awakes);
        // The original is untouched.
        Assert.Same(child.transform, h.inner);
        Assert.Equal(2, h.list.Count);
        _ = world;
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_asleep_and_a_component_copy_returns_the_copied_component()
    {
        var world = new World();
        var template = new GameObject("t");
        var h = template.AddComponent<Holder>();
        template.SetActive(false);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);

        var hc = SceneObject.Instantiate(h, parent.transform);
        Assert.NotSame(h, hc);
        Assert.Same(parent.transform, hc.transform.parent);
        Assert.False(hc.gameObject.activeSelf);
        // The template woke when its component was added, so this zero shows both that the count
        // was not copied and that the copy is still asleep.
        Assert.Equal(0, hc.awakes);
        hc.gameObject.SetActive(true);
        Assert.Equal(1, hc.awakes);

        var placed = SceneObject.Instantiate(template, new Vector3(1, 1, 0), parent.transform);
        Assert.Equal(new Vector3(1, 1, 0), placed.transform.position);
        // The position given is in world space: under a parent at x = 5, world x = 1 becomes local
        // x = 1 - 5 = -4.
        Assert.Equal(new Vector3(-4, 1, 0), placed.transform.localPosition);
        _ = world;
    }
}
