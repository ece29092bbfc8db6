/*
 * Opens the chapter picker of the real MainMenu scene and checks the five room pictures against
 * the five chapter buttons. Each room must carry its own picture, share its button's rectangle,
 * come earlier among the siblings and let clicks through to the button. The frames are then
 * compared for a first game, and the log must hold no error.
 */
using Wakehouse.Engine;
using Wakehouse.Game;

namespace Wakehouse.Tests.Frontend;

/// <summary>The chapter picker of the real menu: each chapter's room shows under its button's frame.</summary>
public sealed class ChapterPictureTests
{
    [Fact]
    public void Each_chapter_shows_its_own_room_under_the_frame_and_the_room_takes_no_click()
    {
        Log.Echo = false;
        // The log is shared by the whole process, so errors from an earlier test would otherwise
        // fail the check at the end.
        Log.Clear();
        using var runtime = new Runtime(new HeadlessBackend(), assetsRoot: Repo.Assets);
        GameSetup.Register(runtime);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        // Stored before the scene loads, so the menu already finds the policy accepted when it
        // starts.
        runtime.Prefs.SetInt("PolicyAccepted", 1);
        runtime.Scenes.LoadNow("MainMenu");
        runtime.Step(1 / 30f);
        runtime.FindByPath("/Menu/MainMenuPanel/Chapters")!.GetComponent<Button>()!.Click();
        runtime.Step(1 / 30f);

        var ui = runtime.GetSystem<UISystem>();
        var pictures = new HashSet<string>();
        for (int n = 1; n <= 5; n++)
        {
            var button = runtime.FindByPath($"/Menu/SelectionPanel/Chapters/Chapter{n}")!;
            var room = runtime.FindByPath($"/Menu/SelectionPanel/Chapters/Chapter{n} room")!;
            var picture = room.GetComponent<Image>()!;
            // The null-safe read makes a missing picture fail here as a plain mismatch, before the
            // next line relies on it.
            Assert.Equal($"ChapterRoom{n}", picture.picture?.Name);
            pictures.Add(picture.picture!.Name);
            // Drawn first, in the same place: the frame that says locked, open or reached lies over it.
            Assert.True(room.SiblingIndex < button.SiblingIndex);
            Assert.Equal(button.GetComponent<RectTransform>()!.PixelRect, room.GetComponent<RectTransform>()!.PixelRect);
            Assert.False(picture.raycastTarget);
            // The room covers exactly the same pixels as the button, so this asks the UI itself
            // whether a click still gets to the button.
            Assert.True(ui.TryGetReachable(button.GetComponent<Button>()!, out _), $"chapter {n} cannot be clicked");
        }
        Assert.Equal(5, pictures.Count);
        string Frame(int n) => runtime.FindByPath($"/Menu/SelectionPanel/Chapters/Chapter{n}")!.GetComponent<Image>()!.picture!.Name;
        // A first game: chapter 1 reached, the rest locked.
        Assert.Equal(new[] { "ChapterSelected", "ChapterLocked", "ChapterLocked", "ChapterLocked", "ChapterLocked" }, Enumerable.Range(1, 5).Select(Frame));
        Assert.Empty(Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
