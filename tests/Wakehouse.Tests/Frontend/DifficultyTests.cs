/*
 * Checks the difficulty setting in two real scenes run through DesktopWorld. In the menu, keys
 * walk the focus to the three choices, and each pick must show its mark and note, reach
 * HuntDifficulties.Current and survive a restart through the preference file. In the game, the
 * pause panel must name the stored difficulty, and text it does not know must read as Normal.
 */
using Wakehouse.Desktop;
using Wakehouse.Engine;
using Wakehouse.Tests.Desktop;
using Wakehouse.World;

namespace Wakehouse.Tests.Frontend;

/// <summary>The difficulty as a player meets it: picked beside Start in the real menu, named on the real pause panel.</summary>
public sealed class DifficultyTests
{
    private const string Panel = "/Menu/SelectionPanel/Difficulty";

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving the same form of path that
    /// w.Object takes, such as /Menu/SelectionPanel/Play.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? "/" + o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// The flags come in the order Practice, Normal, Hunted. Comparing the whole array proves that
    /// one mark is on and the other two are off.
    /// </summary>
    private static bool[] Chosen(DesktopWorld w) =>
        new[] { "Practice", "Normal", "Hunted" }.Select(n => w.Object($"{Panel}/{n}/Picked").ActiveSelf).ToArray();

    private static string Note(DesktopWorld w) => w.Object($"{Panel}/Note").GetComponent<Text>()!.text;

    [Fact]
    public void The_keys_reach_the_choice_beside_start_and_it_is_kept_in_the_file_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("wakehouse-difficulty");
        var file = Path.Combine(dir.FullName, "prefs.json");
        try
        {
            using (var w = new DesktopWorld("MainMenu", prefsFile: file))
            {
                w.Seconds(1);
                var focus = w.Runtime.GetSystem<MenuFocus>();
                w.Tap(Key.Enter); // shows the focus on the first menu button
                w.Tap(Key.Enter);
                Assert.True(w.Object("/Menu/SelectionPanel").ActiveSelf);
                // Nothing stored yet: Normal, and what it means.
                Assert.Equal(new[] { false, true, false }, Chosen(w));
                Assert.Equal("It hunts when woken: break its sight and hide.", Note(w));

                // Chapter 1 picked on the way, so Start can be pressed.
                var path = new List<string?>();
                foreach (var key in new[] { Key.DownArrow, Key.DownArrow, Key.Enter, Key.DownArrow, Key.RightArrow, Key.RightArrow })
                {
                    w.Tap(key);
                    path.Add(focus.Focused is { } b ? PathOf(b.SceneObject) : null);
                }
                Assert.Equal(new[]
                {
                    "/Menu/SelectionPanel/Back",
                    "/Menu/SelectionPanel/Chapters/Chapter1",
                    "/Menu/SelectionPanel/Chapters/Chapter1",
                    $"{Panel}/Practice",
                    $"{Panel}/Normal",
                    $"{Panel}/Hunted",
                }, path);

                w.Tap(Key.Enter);
                Assert.Equal(new[] { false, false, true }, Chosen(w));
                Assert.Equal("It also patrols, listens and comes to look.", Note(w));
                Assert.Equal(HuntDifficulty.Hunted, HuntDifficulties.Current);
                // Saved with the press, not on the way out.
                Assert.Equal("Hunted", new PreferenceStore(file).GetString(HuntDifficulties.Key));

                w.Tap(Key.DownArrow);
                Assert.Equal("/Menu/SelectionPanel/Play", PathOf(focus.Focused!.SceneObject));
                w.Tap(Key.UpArrow);
                w.Tap(Key.LeftArrow);
                w.Tap(Key.LeftArrow);
                w.Tap(Key.Enter);
                Assert.Equal(new[] { true, false, false }, Chosen(w));
                Assert.Equal("No enemy: learn the house and its puzzles", Note(w));
            }

            // The next start of the game opens the picker on what was chosen last.
            using (var w = new DesktopWorld("MainMenu", prefsFile: file))
            {
                w.Seconds(1);
                w.Object("/Menu/MainMenuPanel/Chapters").GetComponent<Button>()!.Click();
                w.Frames(1);
                Assert.Equal(new[] { true, false, false }, Chosen(w));
                Assert.Equal(HuntDifficulty.Practice, HuntDifficulties.Current);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_pause_panel_names_the_difficulty_and_anything_unknown_reads_as_normal()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        var label = w.Object("/Hud/PausePanel/Difficulty").GetComponent<Text>()!;

        // Opens the panel, reads the label while it is up and closes it again. Both checks on the
        // panel matter: if it stayed open, the next P would not start from a running game.
        string Paused()
        {
            w.Tap(Key.P);
            Assert.True(w.Object("/Hud/PausePanel").ActiveSelf);
            var text = label.text;
            w.Tap(Key.Escape);
            Assert.False(w.Object("/Hud/PausePanel").ActiveSelf);
            return text;
        }

        Assert.Equal("Difficulty: Normal", Paused()); // nothing stored
        // Names must match exactly: a small first letter, a leading space, an empty text and an
        // unknown word all show Normal. The value changes while the game runs, so the label has to
        // be refreshed at each pause.
        foreach (var (stored, shown) in new[]
        {
            ("Practice", "Practice"), ("Hunted", "Hunted"), ("Normal", "Normal"),
            ("hunted", "Normal"), ("Easy", "Normal"), ("", "Normal"), (" Practice", "Normal"),
        })
        {
            w.Runtime.Prefs.SetString(HuntDifficulties.Key, stored);
            Assert.Equal($"Difficulty: {shown}", Paused());
        }
    }
}
