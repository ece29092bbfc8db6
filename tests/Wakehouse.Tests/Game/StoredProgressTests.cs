/*
 * Checks the values written on a first run and the objects that outlive a scene change. The first
 * two tests create userData over an empty or a prepared store and compare what the store holds a
 * frame later. The last loads two scenes in a row that each create userData and SaveManager, and
 * follows which copies remain.
 */
using Wakehouse.Game;

namespace Wakehouse.Tests.Game;

public sealed class StoredProgressTests
{
    /// <summary>
    /// The component is created in a batch and given one frame, so its start-up work is done before
    /// a test reads the store.
    /// </summary>
    private static userData AddDefaults(GameWorld w)
    {
        userData d = null!;
        w.Build(() => d = new SceneObject("userData").AddComponent<userData>());
        w.Frames(1);
        return d;
    }

    [Fact]
    public void A_fresh_install_gets_exactly_the_first_run_values()
    {
        using var w = new GameWorld();
        AddDefaults(w);
        var expected = new Dictionary<string, int>
        {
            ["done114"] = 12345,
            ["Selected"] = 1,
            ["Checkpiont"] = 1,
            ["HintNumber"] = 2,
            ["cash"] = 10,
            ["lock1"] = 0,
        };
        // Only lock1 is 0; lock2 to lock30 are 1. With the six entries above that makes 35 keys,
        // and comparing the full sorted lists also catches any extra key.
        for (int i = 2; i <= 30; i++) expected["lock" + i] = 1;
        Assert.Equal(expected.OrderBy(p => p.Key), w.Prefs.Ints.OrderBy(p => p.Key));
        Assert.Empty(w.Prefs.Strings);
        Assert.False(w.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void Only_the_marker_is_tested_so_progress_and_missing_keys_stay_as_they_are()
    {
        using var w = new GameWorld();
        // The marker holds 1 here and not 12345, and that is enough to skip the defaults.
        // HintNumber then reads 0 because it was never stored, and the count stays at the three
        // keys set here.
        w.Prefs.SetInt("done114", 1);
        w.Prefs.SetInt("Checkpiont", 4);
        w.Prefs.SetInt("lock3", 0);
        AddDefaults(w);
        Assert.Equal(4, w.Prefs.GetInt("Checkpiont"));
        Assert.Equal(0, w.Prefs.GetInt("HintNumber"));
        Assert.Equal(3, w.Prefs.Ints.Count);
    }

    [Fact]
    public void The_first_copies_survive_scene_loads_and_later_copies_go()
    {
        using var w = new GameWorld();
        SaveManager? laterSave = null;
        userData? laterData = null;
        w.Scenes.Add("Splash", () =>
            {
                var o = new SceneObject("Saved");
                o.AddComponent<userData>();
                // The value 3 identifies the first copy later on: it shows that the survivor kept
                // its data.
                o.AddComponent<SaveManager>().SlectedChapter = 3;
            })
            .Add("Game", () =>
            {
                laterData = new SceneObject("Data again").AddComponent<userData>();
                laterSave = new SceneObject("Save again").AddComponent<SaveManager>();
            });
        w.Runtime.Scenes.LoadNow("Splash");
        w.Frames(1);
        // Kept before the second load, so the test can tell the same object from a new one that
        // took over Instance.
        var first = SaveManager.Instance!;
        w.Runtime.Scenes.LoadNow("Game");
        Assert.True(laterData!.IsDestroyed);   // at once
        Assert.False(laterSave!.IsDestroyed);  // at the end of the frame
        w.Frames(1);
        Assert.True(laterSave.IsDestroyed);
        Assert.Same(first, SaveManager.Instance);
        Assert.Equal(3, first.SlectedChapter);
        Assert.Single(SceneObject.FindObjectsOfType<userData>());
    }
}
