
/*
 * Checks when lifecycle hooks run and what creation, activation, destruction and scene loads do to
 * objects. Most tests attach a Recorder, step a HeadlessWorld and compare the shared journal,
 * whose entries read label.hook@frame. The journal is static, so the constructor empties it before
 * a test, and some tests empty it again after set-up to leave only the entries of interest.
 */
namespace Wakehouse.Engine.Tests.Core;

public class LifecycleTests
{
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Drops the fixed-step entries, whose number per frame depends on how the frame length divides
    /// into physics steps. Tests that are not about physics compare the rest.
    /// </summary>
    private static List<string> WithoutPhysics() => Recorder.Journal.Where(e => !e.Contains(".FixedUpdate@")).ToList();

    [Fact]
    public void Hooks_run_in_frame_order_and_start_runs_once()
    {
        using var w = new HeadlessWorld();
        // Creation hooks wait until this builder has returned, so the label is already set when
        // Awake notes itself as "A".
        w.Scenes.Add("S", () => new SceneObject("a").AddComponent<Recorder>().Label = "A");
        w.Runtime.Scenes.LoadNow("S");
        // 1/50 s frames give exactly one physics step a frame.
        w.Frames(2, 1f / 50f);

        // Awake and OnEnable run during the load, at frame 0, while Start waits for the first
        // frame. The first fixed step is noted in frame 2, ahead of that frame's Update.
        Assert.Equal(new[]
        {
            "A.Awake@0", "A.OnEnable@0",
            "A.Start@1", "A.Update@1", "A.LateUpdate@1",
            "A.FixedUpdate@2", "A.Update@2", "A.LateUpdate@2",
        }, Recorder.Journal);
    }

    [Fact]
    public void Scene_objects_are_all_built_before_any_creation_hook()
    {
        using var w = new HeadlessWorld();
        string? seen = null;
        w.Scenes.Add("S", () =>
        {
            var first = new SceneObject("first").AddComponent<Probe>();
            // Runs from Awake on the first object, yet looks for one that the builder makes only
            // afterwards. It stays null if Awake runs as soon as the component is added.
            first.Look = () => seen = SceneObject.Find("second")?.Name;
            new SceneObject("second");
        });
        w.Runtime.Scenes.LoadNow("S");
        Assert.Equal("second", seen);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Look;
        protected override void Awake() => Look?.Invoke();
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_start_again()
    {
        using var w = new HeadlessWorld();
        // Filled in by the builder, so it can be used only once LoadNow has returned.
        SceneObject parent = null!;
        w.Scenes.Add("S", () =>
        {
            parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.SetParent(parent);
            child.AddComponent<Recorder>().Label = "C";
        });
        w.Runtime.Scenes.LoadNow("S");
        w.Frames(1);
        Recorder.Journal.Clear();

        // The child's own ActiveSelf stays true and only its state in the hierarchy changes, which
        // is why showing the parent brings it back.
        parent.SetActive(false);
        Assert.False(parent.GetChild(0).ActiveInHierarchy);
        Assert.True(parent.GetChild(0).ActiveSelf);
        // Frame 2 passes while the child is hidden and leaves no Update entry. In frame 3 it
        // updates again without a second Start.
        w.Frames(1);
        parent.SetActive(true);
        w.Frames(1);

        Assert.Equal(new[] { "C.OnDisable@1", "C.OnEnable@2", "C.Update@3", "C.LateUpdate@3" }, WithoutPhysics());
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_shown()
    {
        using var w = new HeadlessWorld();
        var o = new SceneObject("hidden");
        o.SetActive(false);
        o.AddComponent<Recorder>().Label = "H";
        // Even Awake is held back while the object is inactive; showing it then runs Awake and
        // OnEnable at once, with no frame needed.
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "H.Awake@0", "H.OnEnable@0" }, Recorder.Journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediately_does_not()
    {
        using var w = new HeadlessWorld();
        var later = new SceneObject("later");
        later.AddComponent<Recorder>().Label = "L";
        var now = new SceneObject("now");
        now.AddComponent<Recorder>().Label = "N";
        // Gets creation and Start out of the way, so that after the clear the journal holds only
        // what destruction causes.
        w.Frames(1);
        Recorder.Journal.Clear();

        SceneObject.Destroy(later);
        SceneObject.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        Assert.False(later.IsDestroyed);
        // An object marked by Destroy can still be found until the frame ends, whereas
        // DestroyImmediate takes effect before it returns.
        Assert.NotNull(SceneObject.Find("later"));
        Assert.Null(SceneObject.Find("now"));

        w.Frames(1);
        Assert.True(later.IsDestroyed);
        Assert.Null(SceneObject.Find("later"));
        // The object marked for destruction still ran this frame; then it went away.
        Assert.Equal(new[] { "N.OnDisable@1", "N.OnDestroy@1", "L.Update@2", "L.LateUpdate@2", "L.OnDisable@2", "L.OnDestroy@2" }, WithoutPhysics());
    }

    [Fact]
    public void Survivors_keep_one_copy_across_scene_loads()
    {
        // The field is static and may still hold a copy from an earlier world, which would make
        // the first keeper here remove itself.
        OnlyOne.Instance = null;
        using var w = new HeadlessWorld();
        w.Scenes.Add("A", () => new SceneObject("keeper").AddComponent<OnlyOne>())
                .Add("B", () => new SceneObject("plain"));
        w.Runtime.Scenes.LoadNow("A");
        var first = OnlyOne.Instance;
        w.Runtime.Scenes.LoadNow("B");
        Assert.Same(first, OnlyOne.Instance);
        Assert.NotNull(SceneObject.Find("keeper"));

        w.Runtime.Scenes.LoadNow("A"); // brings a second keeper, which removes itself
        // The second keeper has only been marked by Destroy, so a frame must end before the count
        // can be one.
        w.Frames(1);
        Assert.Same(first, OnlyOne.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<OnlyOne>());
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_objects()
    {
        using var w = new HeadlessWorld();
        var a = new SceneObject("lamp") { Tag = "Fire" };
        a.AddComponent<Sequencer>();
        var b = new SceneObject("lamp2") { Tag = "Fire" };
        b.SetActive(false);
        Assert.Same(a, SceneObject.FindWithTag("Fire"));
        // Two objects carry the tag but one is inactive, so a single match shows that the search
        // passes over it.
        Assert.Single(SceneObject.FindAllWithTag("Fire"));
        Assert.NotNull(SceneObject.FindObjectOfType<Sequencer>());
        a.SetActive(false);
        Assert.Null(SceneObject.Find("lamp"));
        Assert.Null(SceneObject.FindObjectOfType<Sequencer>());
        Assert.NotNull(SceneObject.FindObjectOfType<Sequencer>(includeInactive: true));
    }
}
