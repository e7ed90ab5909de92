/*
 * Checks how scene objects are copied, from templates and from live objects, and how a layer
 * spreads down a hierarchy. The copy tests build a small object tree, set values on it, call
 * Instantiate and compare the copy with its source: references inside the tree must point into the
 * copy, outside ones stay, and state a component builds for itself must start anew. Linked and
 * SelfStarting are probe components whose callbacks record what they could see when they ran. The
 * tests start from Fresh() or a new Runtime, because scene objects are made without being handed a
 * scene.
 */
using System.Numerics;
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Plain data held by a component. The copy must get its own Tuning with its own Values list,
    /// or editing one object would change the other.
    /// </summary>
    [Serializable]
    public class Tuning
    {
        public float Speed = 3;
        public List<int> Values = new();
    }

    /// <summary>
    /// Holds one member for each kind of reference a copy has to treat: a component, a transform,
    /// an object outside the tree, a list of components, nested data, a persistent listener and an
    /// ordinary event.
    /// </summary>
    public class Linked : Component
    {
        public Linked? Partner;
        public Transform? Target;
        public SceneObject? Outside;
        public List<Linked> Others = new();
        public Tuning Tuning = new();
        public EventList Clicked = new();
        public int Clicks;
        public event Action? Something;
        /// <summary>
        /// The event can be tested for null inside this class alone, so this property lets the test
        /// see whether subscribers came along.
        /// </summary>
        public bool HasSubscribers => Something is not null;
        public string? CreatedWithPartner;

        /// <summary>
        /// Reads the name through Partner while the callback runs, so the stored value shows
        /// whether the references were already in place by then. It stays null when there is no
        /// partner.
        /// </summary>
        protected override void OnCreated() => CreatedWithPartner = Partner?.SceneObject.Name;
    }

    [Fact]
    public void Clone_copies_fields_and_retargets_references_inside_the_hierarchy()
    {
        var rt = Fresh();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("racer");
        var body = new SceneObject("body", template.Transform);
        var root = template.AddComponent<Linked>();
        var child = body.AddComponent<Linked>();
        root.Partner = child;
        root.Target = body.Transform;
        root.Outside = outside;
        root.Others.Add(child);
        root.Tuning.Speed = 7;
        root.Tuning.Values.Add(1);
        // The listener receives its target as the argument r and captures nothing, so the copy's
        // listener can be bound to the copied component. A lambda that captured root would keep
        // counting on the original.
        root.Clicked.AddPersistent(root, r => r.Clicks++);
        // An ordinary event subscription, which must not follow into the copy, unlike the
        // persistent listener above.
        root.Something += () => { };
        Assert.Null(root.CreatedWithPartner); // templates never get callbacks

        var clone = template.Instantiate();
        var c = clone.GetComponent<Linked>()!;
        var cBody = clone.Transform.Find("body")!;

        Assert.NotSame(root, c);
        Assert.Same(cBody.SceneObject.GetComponent<Linked>(), c.Partner);
        // Target was the original body's transform, so the copy must hold the transform found by
        // name under the clone. Outside is no part of the tree and must stay the same object.
        Assert.Same(cBody, c.Target);
        Assert.Same(outside, c.Outside);
        Assert.Same(c.Partner, c.Others[0]);
        Assert.Equal(7, c.Tuning.Speed);
        Assert.NotSame(root.Tuning, c.Tuning);
        Assert.NotSame(root.Tuning.Values, c.Tuning.Values);
        Assert.False(c.HasSubscribers);
        Assert.Equal("body", c.CreatedWithPartner); // creation callbacks ran after the whole copy existed

        c.Clicked.Invoke();
        // The click lands on the copy: its count goes from 0 to 1 while the original's stays 0.
        Assert.Equal(1, c.Clicks);
        Assert.Equal(0, root.Clicks);
        Assert.Equal(SceneManager.ActiveScene, clone.Scene);
        // Nothing is asserted afterwards; the test passes if a frame with the clone in the scene
        // runs without an exception.
        rt.Step(Frame);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_pose_or_world_pose_on_request()
    {
        Fresh();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("thing");
        original.Transform.Position = new Vector3(1, 2, 3);

        // The original's position (1, 2, 3) is taken as local to the parent at (10, 0, 0), which
        // gives (11, 2, 3) in the world.
        var local = original.Instantiate(parent.Transform);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);

        // Keeping the world pose means the local position has to become (-9, 2, 3), since the
        // parent stands at x = 10.
        var world = original.Instantiate(parent.Transform, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }

    [Fact]
    public void Instantiate_by_component_returns_the_matching_component_of_the_copy()
    {
        Fresh();
        var template = SceneObject.CreateTemplate("popup");
        // A different component goes first, so returning simply the first component of the copy
        // would fail the test.
        template.AddComponent<Recorder>();
        var linked = template.AddComponent<Linked>();
        var copy = Component.Instantiate(linked);
        Assert.NotSame(linked, copy);
        Assert.Same(copy.SceneObject.GetComponent<Linked>(), copy);
    }

    [Fact]
    public void Cloning_an_inactive_object_gives_an_inactive_copy_without_callbacks()
    {
        Fresh();
        var log = new List<string>();
        var original = Make("item", log);
        original.SceneObject.SetActive(false);
        // Drops whatever the original logged up to now, so that the final check on this list shows
        // whether the copy's callbacks wrote to the original's log.
        log.Clear();
        var copy = original.SceneObject.Instantiate();
        var copyLog = copy.GetComponent<Recorder>()!.Log; // lists are copied with the clone
        Assert.False(copy.ActiveSelf);
        Assert.Empty(copyLog);
        // Creation was held back while the copy was inactive, so the first activation has to run
        // it, followed by enabling.
        copy.SetActive(true);
        Assert.Equal(new[] { "item:created", "item:enabled" }, copyLog);
        Assert.Empty(log);
    }

    /// <summary>Authored settings beside the state it builds for itself when it comes alive.</summary>
    public class SelfStarting : Component
    {
        public int Laps = 3;
        public float Grip { get; set; } = 1f;
        /// <summary>
        /// Not public, so it is the attribute that makes it an authored field which a copy takes
        /// over.
        /// </summary>
        [Engine.Data.SerializeField] internal string _label = "none";
        /// <summary>
        /// Private and unmarked, so a copy must start with false. Were true copied, Initialise
        /// would return at once and the copy's Built would lack its label.
        /// </summary>
        private bool _initialised;
        private readonly List<string> _built = new();

        /// <summary>
        /// Shared by all instances, so a test has to reset it before counting.
        /// </summary>
        public static int Runs;
        public int Initialisations { get; private set; }
        public bool Initialised => _initialised;
        public IReadOnlyList<string> Built => _built;

        protected override void OnCreated() => Initialise();

        /// <summary>
        /// Does its work on the first call and returns on later ones, so an explicit call and
        /// OnCreated can both happen in either order and still count once.
        /// </summary>
        public void Initialise()
        {
            if (_initialised) return;
            _initialised = true;
            Initialisations++;
            Runs++;
            _built.Add(_label);
        }
    }

    /// <summary>
    /// Runs once with a live source that has already built its state, and once with a template that
    /// has not. The copy must come out the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_takes_the_authored_fields_and_starts_its_own_state_fresh(bool fromLiveObject)
    {
        var rt = Fresh();
        SelfStarting.Runs = 0;
        var original = fromLiveObject ? new SceneObject("live") : SceneObject.CreateTemplate("template");
        var source = original.AddComponent<SelfStarting>();
        source.Laps = 5;
        source.Grip = 0.25f;
        source._label = "set";
        source.Enabled = false;
        if (fromLiveObject)
        {
            rt.Step(Frame);
            // Makes certain the source has been initialised before it is copied. If its creation
            // callback already did so, the guard leaves the count at 1.
            source.Initialise();
            Assert.Equal(1, source.Initialisations);
        }

        var copy = original.Instantiate().GetComponent<SelfStarting>()!;

        // Every value differs from its default. Enabled is false as well, and the checks below
        // show that creation still runs on a disabled component.
        Assert.Equal((5, 0.25f, "set", false), (copy.Laps, copy.Grip, copy._label, copy.Enabled));
        // Its creation ran on its own: built once, from its authored label, into its own list.
        Assert.True(copy.Initialised);
        Assert.Equal(1, copy.Initialisations);
        Assert.Equal(new[] { "set" }, copy.Built);
        Assert.NotSame(source.Built, copy.Built);
        // A template gets no callbacks, so its own count stays 0. The live source keeps its 1,
        // which shows that copying did not initialise it again.
        Assert.Equal(fromLiveObject ? 1 : 0, source.Initialisations);
        // The live case counts source and copy, 1 + 1 = 2; the template case counts the copy
        // alone, 0 + 1 = 1.
        Assert.Equal(fromLiveObject ? 2 : 1, SelfStarting.Runs);
    }

    [Fact]
    public void A_copy_of_live_engine_components_keeps_their_authored_settings()
    {
        var rt = Fresh();
        var live = new SceneObject("live");
        var box = live.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(2, 3, 4);
        box.IsTrigger = true;
        var body = live.AddComponent<Engine.Physics.PhysicsBody>();
        body.IsKinematic = true;
        var group = live.AddComponent<Engine.UI.CanvasGroup>();
        group.Alpha = 0.4f;
        // Runs a frame before copying, so the settings are taken from components that have been
        // live in the engine and not from newly added ones.
        rt.Step(Frame);

        var copy = live.Instantiate();

        Assert.Equal(new Vector3(2, 3, 4), copy.GetComponent<Engine.Physics.BoxCollider>()!.Size);
        Assert.True(copy.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        Assert.True(copy.GetComponent<Engine.Physics.PhysicsBody>()!.IsKinematic);
        Assert.Equal(0.4f, copy.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_layer_set_recursively_reaches_every_descendant_inactive_ones_too_and_nothing_above()
    {
        _ = new Runtime();
        // The parent has a layer of its own, so a change that leaked upwards would show as 7 in
        // place of 3.
        var parent = new SceneObject("Parent") { Layer = 3 };
        var root = new SceneObject("Root", parent.Transform);
        var child = new SceneObject("Child", root.Transform);
        var hidden = new SceneObject("Hidden", child.Transform);
        hidden.SetActive(false);

        root.SetLayerRecursively(7);

        Assert.Equal((3, 7, 7, 7), (parent.Layer, root.Layer, child.Layer, hidden.Layer));
    }
}
