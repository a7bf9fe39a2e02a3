/*
 * Checks when components wake, start, update and die, and what happens when objects are created,
 * destroyed or switched off in the middle of that. Most tests open a HeadlessHost, build objects,
 * and call Step to run whole frames. Probe writes its hooks into a shared journal that is compared
 * as an exact sequence, while ActionComponent lets a test act from inside an update. The list must
 * be assigned to Probe.sharedJournal before a Probe is added, because Awake already writes to it.
 */
namespace Quillmere.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = Probe.sharedJournal = new List<string>();
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        // Awake and OnEnable run as soon as the component is added to an active object.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal);

        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, journal);

        journal.Clear();
        var killer = new GameObject("Killer").AddComponent<ActionComponent>();
        killer.onUpdate = () =>
        {
            // Destroy only marks the object here: its LateUpdate still runs in this frame, and
            // OnDisable and OnDestroy follow at the end.
            EngineObject.Destroy(go);
            // Still there for the rest of this frame.
            Assert.True(go);
            Assert.Same(go, GameObject.Find("A"));
            // Cleared so that a later frame would not destroy the object again.
            killer.onUpdate = null;
        };
        host.Step();
        Assert.False(go);
        Assert.Null(GameObject.Find("A"));
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, journal);
    }

    [Fact]
    public void Delayed_destroy_follows_game_time()
    {
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var go = new GameObject("Later");
        EngineObject.Destroy(go, 0.35f);
        // Three steps reach 0.3 s, short of 0.35; the fourth reaches 0.4 and the object goes.
        host.Step(3);
        Assert.True(go);
        host.Step(1);
        Assert.False(go);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_stops_its_sequences()
    {
        using var host = new HeadlessHost();
        var journal = Probe.sharedJournal = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.transform);
        var probe = child.AddComponent<Probe>();
        var ticks = 0;
        // The probe starts this routine from its Start, so it first runs during the steps below
        // and counts ticks until it is stopped.
        probe.routineOnStart = _ => Forever();
        IEnumerable<object?> ForeverBody() { while (true) { ticks++; yield return null; } }
        System.Collections.IEnumerator Forever() => ForeverBody().GetEnumerator();

        host.Step(3);
        var before = ticks;
        parent.SetActive(false);
        Assert.Contains("C.OnDisable", journal);
        host.Step(3);
        // An unchanged count shows that switching off the parent stopped the child's routine,
        // although the child's own activeSelf stays true.
        Assert.Equal(before, ticks);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        journal.Clear();
        parent.SetActive(true);
        host.Step();
        // Awake and Start run once in a component's life, so switching the branch back on brings
        // only OnEnable before the updates.
        Assert.Equal(new[] { "C.OnEnable", "C.Update", "C.LateUpdate" }, journal);
    }

    [Fact]
    public void A_duplicate_single_instance_destroys_itself_and_never_starts()
    {
        using var host = new HeadlessHost();
        // Static state outlives a test; a leftover instance would make First see itself as the
        // duplicate.
        Single.instance = null;
        var first = new GameObject("First").AddComponent<Single>();
        // Its Awake runs inside AddComponent, finds First in instance and asks for destruction.
        // The step then ends the object without calling Start.
        var second = new GameObject("Second").AddComponent<Single>();
        host.Step();
        Assert.Same(first, Single.instance);
        Assert.True(first.startedOnce);
        Assert.False(second.startedOnce);
        Assert.False(second.gameObject);
        Assert.True(first.gameObject);
    }

    [Fact]
    public void Template_copies_are_named_clone_and_wake_after_the_whole_tree_exists()
    {
        using var host = new HeadlessHost();
        var template = new Template("Panel", parent =>
        {
            var root = new GameObject("Panel", parent);
            // Added before Title exists. If it woke at once, as on an ordinary active object, it
            // would find no Marker, so sawChild proves that waking waits for the finished tree.
            root.AddComponent<FindsChildOnAwake>();
            new GameObject("Title", root.transform).AddComponent<Marker>();
            return root;
        });
        var holder = new GameObject("Holder");
        var copy = EngineObject.Instantiate(template, holder.transform);
        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.True(copy.GetComponent<FindsChildOnAwake>()!.sawChild);
    }

    [Fact]
    public void Listeners_added_or_removed_while_an_event_is_raised_take_effect_from_the_next_raise()
    {
        var calls = new List<string>();
        Action? onSomething = null;
        void Second() => calls.Add("second");
        void Third() => calls.Add("third");
        void First()
        {
            calls.Add("first");
            // Delegates are immutable: this builds a new list in onSomething, while the raise in
            // progress goes on through the old one and still calls Second.
            onSomething -= Second;
            onSomething += Third;
        }
        onSomething += First;
        onSomething += Second;

        onSomething?.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        onSomething?.Invoke();
        // The first raise added Third and dropped Second; First adds Third again, which runs next time.
        Assert.Equal(new[] { "first", "third" }, calls);
    }

    [Fact]
    public void Components_added_during_update_start_on_the_next_frame_without_disturbing_the_walk()
    {
        using var host = new HeadlessHost();
        var journal = Probe.sharedJournal = new List<string>();
        var spawner = new GameObject("Spawner").AddComponent<ActionComponent>();
        spawner.onUpdate = () =>
        {
            // Awake and OnEnable run here, inside the spawner's update, but Start, Update and
            // LateUpdate must wait for the next frame.
            new GameObject("New").AddComponent<Probe>();
            spawner.onUpdate = null;
        };
        host.Step();
        Assert.Equal(new[] { "New.Awake", "New.OnEnable" }, journal);
        host.Step();
        Assert.Equal(new[] { "New.Awake", "New.OnEnable", "New.Start", "New.Update", "New.LateUpdate" }, journal);
    }

    [Fact]
    public void Misuse_fails_with_a_message_naming_the_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Lonely");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => go.transform.GetChild(0));
        Assert.Contains("Lonely", e.Message);
        go.SetActive(false);
        // Adding a component to an inactive object is allowed; it is starting a coroutine there
        // that throws.
        var c = go.AddComponent<ActionComponent>();
        var e2 = Assert.Throws<InvalidOperationException>(() => c.StartCoroutine(Array.Empty<object>().GetEnumerator()));
        Assert.Contains("Lonely", e2.Message);
    }

    private sealed class Single : Component
    {
        public static Single? instance;
        public bool startedOnce;

        protected override void Awake()
        {
            // Destroying takes effect later, so the early return is what keeps the duplicate from
            // replacing instance.
            if (instance != null && instance != this) { Destroy(gameObject); return; }
            instance = this;
        }

        protected override void Start() => startedOnce = true;
    }

    private sealed class Marker : Component { }

    private sealed class FindsChildOnAwake : Component
    {
        public bool sawChild;
        protected override void Awake() => sawChild = GetComponentInChildren<Marker>() != null;
    }
}
