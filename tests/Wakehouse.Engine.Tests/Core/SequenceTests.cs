
/*
 * Checks the frames on which coroutine waits resume, and the timing and failure of calls made by
 * name. A Sequencer notes its steps with frame numbers, so the expected lists tie each wait to the
 * frame length passed to Frames.
 */
namespace Wakehouse.Engine.Tests.Core;

public class SequenceTests
{
    [Fact]
    public void Waits_resume_on_the_right_frames_and_two_starts_run_side_by_side()
    {
        using var w = new HeadlessWorld();
        var s = new SceneObject("s").AddComponent<Sequencer>();
        w.Frames(1);
        // Removes the LateUpdate entry of frame 1, so the list starts with the two sequences.
        s.Steps.Clear();
        s.StartCoroutine(s.WaitThenNote("a", 0.05f));
        s.StartCoroutine(s.WaitThenNote("b", 0.1f));
        w.Frames(8, 0.02f);

        var a = s.Steps.Where(x => x.StartsWith("a:")).ToList();
        var b = s.Steps.Where(x => x.StartsWith("b:")).ToList();
        // Started during frame 1's aftermath; 0.05 s at 0.02 s frames is reached on frame 4 (t = 0.06).
        Assert.Equal(new[] { "a:start@1", "a:after 0.05s@4", "a:next frame@5", "a:end of frame@5" }, a);
        // The wait of 0.1 s takes five frames of 0.02 s, so a start in frame 1 resumes in frame 6,
        // independently of the shorter wait beside it.
        Assert.Equal(new[] { "b:start@1", "b:after 0.1s@6", "b:next frame@7", "b:end of frame@7" }, b);
        // End-of-frame resumes come after the frame's end-of-frame calls.
        int late = s.Steps.IndexOf("late@5");
        Assert.True(late >= 0 && late < s.Steps.IndexOf("a:end of frame@5"));
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_deactivated()
    {
        using var w = new HeadlessWorld();
        var s = new SceneObject("s").AddComponent<Sequencer>();
        s.StartCoroutine(s.WaitThenNote("a", 0.1f));
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        // Twenty frames are about 0.33 s, well past the 0.1 s wait, so the missing second step
        // shows that showing the object again does not revive the sequence.
        w.Frames(20);
        Assert.Equal(new[] { "a:start@0" }, s.Steps.Where(x => x.StartsWith("a:")));
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_its_delay()
    {
        using var w = new HeadlessWorld();
        var s = new SceneObject("s").AddComponent<Sequencer>();
        s.Invoke("Ping", 2f);
        // 119 frames of 1/60 s fall just short of 2 s, and the next one reaches it. The 200 frames
        // after that show that the call does not repeat.
        w.Frames(119);
        Assert.Equal(0, s.Calls);
        w.Frames(1);
        Assert.Equal(1, s.Calls);
        w.Frames(200);
        Assert.Equal(1, s.Calls);

        // An unknown name is logged as an error during the call itself: it does not throw, and no
        // frame is needed.
        s.Invoke("NoSuchMethod", 0f);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
    }
}
