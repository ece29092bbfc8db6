
/*
 * Checks that an exception in one behaviour's hook is logged and leaves other behaviours running,
 * by making a chosen hook throw on one object beside a healthy one.
 */
namespace Wakehouse.Engine.Tests.Core;

/// <summary>A hook that throws is logged with its own and its object's name, and play goes on around it.</summary>
public class HookTests
{
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Names the single hook that throws; null, as on the bystander, means that none does.
        /// </summary>
        public string? Breaks;
        public int Updates;
        private void Fail(string hook) { if (Breaks == hook) throw new InvalidOperationException($"broken {hook}"); }
        protected override void OnEnable() => Fail("OnEnable");
        protected override void Start() => Fail("Start");
        /// <summary>
        /// Counts before it can throw, so the count shows calls received and not calls completed.
        /// </summary>
        protected override void Update() { Updates++; Fail("Update"); }
        public void Later() => Fail("Later");
    }

    [Theory]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("Later")]
    public void A_failing_hook_names_itself_and_its_object_and_the_others_keep_running(string hook)
    {
        using var w = new HeadlessWorld();
        var faulty = new SceneObject("Cellar door").AddComponent<Faulty>();
        faulty.Breaks = hook;
        // Breaks is set only after the component was added, so switching the object off and on
        // gives OnEnable a run in which it can fail.
        faulty.SceneObject.SetActive(false);
        faulty.SceneObject.SetActive(true);
        var bystander = new SceneObject("Lamp").AddComponent<Faulty>();
        // Queued in all four cases, but Later throws only when it is the hook under test.
        faulty.Invoke(nameof(Faulty.Later), 0f);
        w.Frames(3);

        var errors = Log.Texts(LogLevel.Error).Where(t => t.Contains($"broken {hook}")).ToList();
        Assert.NotEmpty(errors); // an update that fails, fails every frame
        Assert.All(errors, e => Assert.StartsWith($"Faulty.{hook} on 'Cellar door' failed: System.InvalidOperationException", e));
        Assert.Equal(3, bystander.Updates);
    }
}
