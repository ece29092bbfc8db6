/*
 * Plays real scenes through a DesktopWorld, which is built from a scene name and often a callback
 * that fills preferences, then run for simulated seconds or frames. Tests act by clicking a
 * rectangle's centre, tapping a key or calling GameManager directly, and read back active flags,
 * texts, positions and preferences. Lookups such as FindObjectOfType take no world argument, so a
 * world must exist before they are used. Time has to pass between an action and its check, and
 * many of the waits are tuned to when a line or card appears. The layout tests compare pixel
 * rectangles instead of pictures.
 */
using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Tests.Desktop;
using Wakehouse.World;

namespace Wakehouse.Tests.Guide;

/// <summary>
/// Play that leads the player, met as a player meets it on the real scenes: the chapter picker's shown pick
/// is the pick, and a catch ends on a card whose Try Again plays the chapter again.
/// </summary>
public sealed class GuideTests
{
    /// <summary>
    /// Locks are written for chapters 1 to 30, with 0 up to the reached one and 1 beyond it:
    /// reached 3 leaves lock1 to lock3 at 0 and lock4 to lock30 at 1.
    /// </summary>
    private static void Progress(PreferenceStore p, int reached)
    {
        p.SetInt("done114", 12345);
        p.SetInt("Selected", reached);
        // Starts at 1 whatever chapter was reached, so a later read of 3 in the picker test can't
        // be this value left over. A test that needs another chapter must set the key again after
        // this call.
        p.SetInt("Checkpiont", 1);
        for (int n = 1; n <= 30; n++) p.SetInt("lock" + n, n <= reached ? 0 : 1);
    }

    /// <summary>
    /// The click lands on the centre of the object's pixel rectangle, so it takes the pointer's way
    /// in and no handler is called directly. The object must have a RectTransform; without one the
    /// line below throws.
    /// </summary>
    private static void Press(DesktopWorld w, string path)
    {
        var r = w.Object(path).GetComponent<RectTransform>()!.PixelRect;
        w.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    [Fact]
    public void The_picker_opens_on_the_reached_chapter_with_start_live_on_every_visit()
    {
        using var w = new DesktopWorld("MainMenu", p => Progress(p, 3));
        w.Seconds(1.5);
        var start = w.Object("/Menu/SelectionPanel/Play").GetComponent<Button>()!;
        bool Framed(int n) => w.Object($"/Menu/SelectionPanel/Chapters/Chapter{n}/Picked").ActiveSelf;
        // The second visit is the stricter one: the first ends with Chapter1 picked and Checkpiont
        // at 1, so finding 3 again shows that opening the picker puts the reached chapter back.
        for (int visit = 0; visit < 2; visit++)
        {
            Press(w, "/Menu/MainMenuPanel/Chapters");
            Assert.True(start.interactable, $"visit {visit}");
            Assert.Equal(3, w.Runtime.Prefs.GetInt("Checkpiont"));
            // Framed is asked for chapters 1 to 5 in order, so a lone true in third place means
            // Chapter3 has the frame and its neighbours don't. This ties what is shown to the
            // preference checked just above.
            Assert.Equal(new[] { false, false, true, false, false }, Enumerable.Range(1, 5).Select(Framed));

            Press(w, "/Menu/SelectionPanel/Chapters/Chapter1");
            Assert.Equal(1, w.Runtime.Prefs.GetInt("Checkpiont"));
            Assert.Equal(new[] { true, false, false, false, false }, Enumerable.Range(1, 5).Select(Framed));
            w.Tap(Key.Escape);
            Assert.False(w.Object("/Menu/SelectionPanel").ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Read_policy_says_when_no_browser_came_up_and_keeps_the_card(bool browser)
    {
        using var w = new DesktopWorld("MainMenu", p => p.SetInt("PolicyAccepted", 0));
        var opened = new List<string>();
        // Stands in for starting a browser: it records the first argument and answers with the
        // theory's value, so nothing is opened on the machine. It has to be in place before the
        // button is pressed.
        w.Runtime.Services.Get<LinkOpener>().Launcher = info => { opened.Add(info.ArgumentList[0]); return browser; };
        w.Seconds(1.5);
        var card = w.Object("/PopUpManager/PrivacyPolicyPanel");
        Assert.True(card.ActiveSelf);
        Press(w, "/PopUpManager/PrivacyPolicyPanel/Card/ReadPolicy");
        Assert.Single(opened);
        // The card closes only when the launcher reports success. On failure it stays, and the
        // notice carries the address so the player can still reach the page.
        Assert.Equal(!browser, card.ActiveSelf);
        if (browser) Assert.DoesNotContain("Could not open", ScreenNotice.Current ?? "");
        else Assert.StartsWith("Could not open the privacy policy page. It is at http", ScreenNotice.Current);
        // Opening the policy doesn't count as accepting it, whether or not a browser came up.
        Assert.Equal(0, w.Runtime.Prefs.GetInt("PolicyAccepted"));
    }

    [Fact]
    public void A_catch_turns_the_eyes_onto_the_lunge_holds_then_its_card_waits_and_try_again_plays_the_chapter_again()
    {
        // The order matters: Progress writes Checkpiont as 1, and the second call replaces it with
        // 2. Swapped round, chapter 1 would be played and the last preference check would fail.
        using var w = new DesktopWorld("Game", p => { Progress(p, 2); p.SetInt("Checkpiont", 2); });
        w.Seconds(3);
        var player = w.Object("/Player");
        var enemy = w.Object("/Enemy");
        // The enemy comes up behind the player: the catch is its to start.
        var behind = player.Transform.Position - Vector3.Transform(Vector3.UnitZ, player.Transform.Rotation) * 1.2f;
        // Body and transform get the same point, 1.2 behind the player and 1 below the player's
        // origin, so the two agree whichever is read next.
        enemy.GetComponent<Rigidbody>()!.position = behind with { Y = player.Transform.Position.Y - 1f };
        enemy.Transform.Position = behind with { Y = player.Transform.Position.Y - 1f };
        w.Frames(3);
        Assert.True(w.Object("/Enemy/Timelines/Catch/Eyes").ActiveSelf);
        // The catch takes control away at once: the player's controller is off and the play
        // controls are hidden before the eyes have finished turning.
        Assert.False(player.GetComponent<FirstPersonController>()!.Enabled);
        Assert.False(w.Object("/Hud/Controls").ActiveSelf);
        var view = w.Object("/Enemy/Timelines/Catch/Eyes").GetComponent<Wakehouse.Effects.CaughtView>()!;
        var eyes = w.Object("/Player/VistrelCameraTarget").Transform;
        var head = enemy.FindChild(view.HeadBone)!.Transform;
        var jaw = head.SceneObject.FindChild("Jaw")!.Transform;
        // Compares the eyes' forward axis with the direction to the face. Both have length 1, so
        // the dot product is the cosine of the angle between them, and 0.97 allows about 14
        // degrees.
        void LooksAtTheFace(string when)
        {
            var look = Vector3.Transform(Vector3.UnitZ, eyes.Rotation);
            var toFace = Vector3.Normalize(view.FacePoint() - eyes.Position);
            Assert.True(Vector3.Dot(look, toFace) > 0.97f, $"{when}: the eyes look {look}, the face is {toFace}");
        }
        // The waits add up from the start of the catch: the turn is checked at about 0.4 s, the
        // lunge at 0.85 s, the dark hold at 1.45 s and the card at 2.45 s. Changing one wait moves
        // every later check along the timeline.
        w.Seconds(0.4);
        LooksAtTheFace("the turn");
        Assert.True(w.Object("/Enemy/Body/Scream").ActiveSelf);

        // The lunge: the face, its jaw dropped, a hand's breadth from the eyes and turned to them.
        w.Seconds(0.45);
        LooksAtTheFace("the lunge");
        var face = view.FacePoint();
        // The lower bound keeps the face from passing through the eyes, and the upper one keeps it
        // close enough to fill the view.
        Assert.InRange(Vector3.Distance(face, eyes.Position), 0.2f, 0.5f);
        // The head must also be turned to the player, not merely be near: 0.8 allows about 37
        // degrees between its forward axis and the line to the eyes.
        var headFaces = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(Vector3.Dot(headFaces, Vector3.Normalize(eyes.Position - face)) > 0.8f, $"the face looks {headFaces}, not at the eyes {Vector3.Normalize(eyes.Position - face)}; enemy faces {Vector3.Transform(Vector3.UnitZ, enemy.Transform.Rotation)}");
        // A rotation's W is the cosine of half its angle, so twice the arccosine gives the angle:
        // W of 0.966 is about 30 degrees. Abs is there because a quaternion and its negative are
        // the same rotation, and Clamp because rounding above 1 would make Acos return NaN.
        float jawOpen = 2f * MathF.Acos(Math.Clamp(MathF.Abs(jaw.LocalRotation.W), 0f, 1f)) * MathEx.Rad2Deg;
        Assert.True(jawOpen > 30f, $"the jaw is open {jawOpen:0}°");
        // The eyes' red glow came with the face, not left where the head stood.
        var glow = w.Object("/Enemy/Body/Eye glow").Transform.Position;
        Assert.True(Vector3.Distance(glow, face) < 0.4f, $"the eye glow is at {glow}, the face at {face}");
        Assert.False(w.Object("/Hud/CatchHold").ActiveSelf);

        // The hold: no card yet, the screen dark.
        w.Seconds(0.6);
        Assert.True(w.Object("/Hud/CatchHold").ActiveSelf);
        Assert.False(w.Object("/Hud/DeadPanel").ActiveSelf);
        w.Seconds(1.0);
        Assert.True(w.Object("/Hud/DeadPanel").ActiveSelf);

        // The card waits for the player, however long they read it.
        w.Seconds(10);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Press(w, "/Hud/DeadPanel/TryAgainButton");
        // Try Again goes by way of a loading scene: the fade names GameLoading first, that scene
        // is active a second later, and the game scene is back within six more.
        Assert.Equal("GameLoading", SceneFade.Current?.SceneName);
        w.Seconds(1);
        Assert.Equal("GameLoading", SceneManager.GetActiveScene().Name);
        w.Seconds(6);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        // The same chapter is played again: the catch hasn't moved the player back to chapter 1.
        Assert.Equal(2, w.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.False(w.Object("/Hud/DeadPanel").ActiveSelf);
    }
}

/// <summary>
/// The objectives and hints of every chapter on the real house: each step of a chain puts its own line on
/// the banner when the step before it is reached, and a hint points at the first step not done, sits on
/// it and says it.
/// </summary>
public sealed class StepsTests
{
    /// <summary>
    /// Hands back a world that has already run for two seconds, so the manager and the first
    /// objective can be read straight away. The caller owns it and must dispose of it.
    /// </summary>
    private static DesktopWorld Chapter(int chapter)
    {
        var w = new DesktopWorld("Game", p =>
        {
            p.SetInt("done114", 12345);
            p.SetInt("Checkpiont", chapter);
            p.SetInt("Selected", chapter);
            p.SetInt("HintNumber", 20);
            p.SetString("desktop.difficulty", "Practice");
        });
        w.Seconds(2);
        return w;
    }

    /// <summary>
    /// Looked up afresh on each read, so it finds the manager of the scene now loaded and keeps no
    /// reference from an earlier world.
    /// </summary>
    private static GameManager Manager => SceneObject.FindObjectOfType<GameManager>()!;

    /// <summary>
    /// Each name serves twice: TextFor turns it into the objective's line, and RemoveRevodedItem
    /// takes it as the step just reached. Array order is the order CurrentStep must follow, so a
    /// step added to a chapter belongs here in its place.
    /// </summary>
    public static TheoryData<int, string[]> Chains => new()
    {
        { 1, new[] { "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose", "Vent crawl" } },
        { 2, new[] { "Hammer", "Bottle", "StoreRoom Key", "Door (1)" } },
        { 3, new[] { "GroundFloorMap", "Code", "Keypad spot", "Axe", "WoodPlank", "ServentRoomKey", "DoorUp", "SafeKey", "Study safe" } },
        { 4, new[] { "Stuff_Lambert01_0.001", "Water Bucket", "FirePit" } },
        { 5, new[] { "Basementmap", "HackSaw", "ExitBoards", "Door (3)" } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_step_of_the_chain_has_its_own_objective_once_the_step_before_is_reached(int chapter, string[] chain)
    {
        using var w = Chapter(chapter);
        var steps = SceneObject.FindObjectOfType<ObjectiveSteps>()!;
        var texts = chain.Select(s => steps.TextFor(s)).ToArray();
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        // Texts must differ within a chapter, or the banner check below could pass while still
        // showing the step before.
        Assert.Equal(texts.Length, texts.Distinct().Count());

        // Chapter 4 wakes by the open safe: its first step may be reached where the player stands.
        int first = Array.IndexOf(chain, Manager.CurrentStep);
        // A current step missing from the chain gives an index of -1, which fails here instead of
        // starting the loop at the wrong place.
        Assert.True(first == 0 || (chapter == 4 && first == 1), $"the chapter starts at {Manager.CurrentStep}");
        // Reaching step i - 1 must bring up step i. In chapter 2, reaching Hammer expects Bottle;
        // if chapter 4 starts at index 1, the first step reached is Water Bucket and FirePit is
        // expected.
        for (int i = first + 1; i < chain.Length; i++)
        {
            Manager.RemoveRevodedItem(chain[i - 1]);
            // The wait grows with the line, 0.14 s a character, so long objectives get time to
            // come up whole: 40 characters wait 5.9 s.
            w.Seconds(0.3 + 0.14 * texts[i]!.Length);
            Assert.Equal(chain[i], Manager.CurrentStep);
            Assert.Equal(texts[i], Manager.Objective);
            Assert.True(w.Object("/Hud/LevelHint").ActiveSelf);
        }
    }

    /// <summary>
    /// WithKeys fills the name in braces with the key of the given input kind. Touch has no key to
    /// name, so the brackets and the space before them go too, leaving no gap in the sentence.
    /// </summary>
    [Fact]
    public void The_crouch_step_says_the_crouch_key()
    {
        using var w = new DesktopWorld("Splash");
        Assert.Equal("Crouch (C) and crawl into the vent", ObjectiveSteps.WithKeys("Crouch ({Crouch}) and crawl into the vent", InputKind.KeyboardMouse));
        Assert.Equal("Crouch (B) and crawl into the vent", ObjectiveSteps.WithKeys("Crouch ({Crouch}) and crawl into the vent", InputKind.Gamepad));
        Assert.Equal("Crouch and crawl into the vent", ObjectiveSteps.WithKeys("Crouch ({Crouch}) and crawl into the vent", InputKind.Touch));
    }

    /// <summary>
    /// Asks the way a menu button does, by command name, then gives the marker and the hint line
    /// three frames to appear. A chapter must be loaded first.
    /// </summary>
    private static void AskForHint(DesktopWorld w)
    {
        Manager.Menu("rewarded");
        w.Frames(3);
    }

    /// <summary>
    /// Inactive objects are searched too, since a marker that isn't lit still has to be found.
    /// SteelGate1 is also matched by parent name, for a marker on a child of the gate. Single
    /// throws when no marker or more than one matches, so a target can't be ambiguous.
    /// </summary>
    private static NavigationMarker MarkerOf(string target) =>
        SceneObject.FindObjectsOfType<NavigationMarker>(includeInactive: true).Single(m => m.SceneObject.Name == target || (target == "SteelGate1" && m.SceneObject.Parent?.Name == target));

    [Fact]
    public void A_hint_skips_the_steps_passed_over_sits_on_its_target_and_says_it()
    {
        using var w = Chapter(1);
        var game = Manager;
        // Out of the cage, a hint lights the flashlight; then the screwdriver is taken, the flashlight left on its crate.
        foreach (var done in new[] { "HairPin", "SteelGate1" }) game.RemoveRevodedItem(done);
        AskForHint(w);
        Assert.True(MarkerOf("FlashLight").Enabled);
        foreach (var done in new[] { "ToolBoxkey", "ToolBox", "ScrewDriver" }) game.RemoveRevodedItem(done);
        // Reaching later steps puts out a hint for one passed over, though FlashLight itself was
        // never reported as reached, and clears its line.
        Assert.False(MarkerOf("FlashLight").Enabled);
        Assert.Equal("", SceneObject.FindObjectOfType<HintLine>()!.Said);
        // The chain moves on from the furthest step reached: FlashLight is still undone, yet
        // WentClose is current and not FlashLight.
        Assert.Equal("WentClose", game.CurrentStep);
        AskForHint(w);

        var marker = MarkerOf("WentClose");
        Assert.True(marker.Enabled);
        Assert.False(MarkerOf("FlashLight").Enabled);
        Assert.False(marker.showDistance);
        // Takes the bounds of the meshes on the marker's object and below it. The target point
        // must lie inside at least one, so the marker sits on something drawn and doesn't float
        // beside it.
        var drawn = marker.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).ToList();
        Assert.Contains(drawn, b => b.Contains(marker.TargetPoint));
        var said = SceneObject.FindObjectOfType<HintLine>()!.Said;
        Assert.StartsWith("Hint: Unscrew the vent cover with the screwdriver", said);

        // Reached: the marker and the line go, the banner moves on.
        game.RemoveRevodedItem("WentClose");
        w.Frames(2);
        Assert.Equal("", SceneObject.FindObjectOfType<HintLine>()!.Said);
    }

    [Fact]
    public void With_the_bottle_broken_the_hint_points_at_the_key_that_fell_out_not_at_the_door()
    {
        using var w = Chapter(2);
        Manager.RemoveRevodedItem("Hammer");
        Manager.RemoveRevodedItem("Bottle");
        // Reporting Bottle as reached is done here without striking it, so the broken pieces are
        // switched on by hand to match.
        w.Object("/Storage/Bottle/Broken").SetActive(true);
        w.Seconds(1);
        AskForHint(w);
        Assert.True(MarkerOf("StoreRoom Key").Enabled);
        Assert.False(MarkerOf("Door (1)").Enabled);
        Assert.StartsWith("Hint: Take the key that fell out of the bottle", SceneObject.FindObjectOfType<HintLine>()!.Said);
    }
}

/// <summary>
/// The play screen with every line of text it can show at once (objective, hint, dialogue, caption,
/// countdown, map notice, the dot's prompt, the first thought): no two laid-out text rectangles overlap,
/// at the common window shapes.
/// </summary>
public sealed class HudLayoutTests
{
    // Full-screen cards that cover play: they are screens of their own, not the play screen.
    private static readonly string[] Cards =
    {
        "DeadPanel", "ChapterCompletePanel", "ReplayCompletePanel", "PausePanel", "MapView", "RewardedPanel",
        "EscapeScreen", "PasswordPanel", "ChapterCard",
    };

    /// <summary>
    /// Climbs from the object itself to the root. The name counts only directly under Hud, so
    /// TryAgainButton in DeadPanel is on a card, while an object elsewhere that shares a card's
    /// name is not.
    /// </summary>
    private static bool OnACard(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (Array.IndexOf(Cards, p.Name) >= 0 && p.Parent?.Name == "Hud") return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch don't overlap: one from 0 to 100
    /// and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1280, 1024)]
    public void No_two_texts_of_the_play_screen_overlap(int width, int height)
    {
        using var w = new DesktopWorld("Game", p =>
        {
            p.SetInt("done114", 12345);
            p.SetInt("Checkpiont", 2);
            p.SetInt("HintNumber", 5);
            p.SetString("desktop.difficulty", "Practice");
        });
        // The size is set before any time runs, so the layout measured later is made for this
        // window shape.
        w.Backend.Width = width;
        w.Backend.Height = height;
        w.Seconds(3);
        var game = SceneObject.FindObjectOfType<GameManager>()!;
        var steps = SceneObject.FindObjectOfType<ObjectiveSteps>()!;
        // The longest objective of any chapter takes the most room on the banner, so shorter ones
        // are covered by the same check.
        string longest = steps.Steps.Select(s => s.Text).MaxBy(t => t.Length)!;
        game.LevelHint(longest);
        w.Seconds(0.14 * longest.Length + 0.5);
        // The hint, the dialogue and the caption are asked for only after the long wait for the
        // banner. Asked for earlier, they could be gone by the time the rectangles are read.
        game.Menu("rewarded");
        game.DilogHint("It's locked. The key must be in this room.");
        Soundmanager.Instance!.PlayAudio("DoorOpen");
        w.Object("/Hud/Countdown/Time").SetActive(true);
        w.Object("/Hud/MapHint").SetActive(true);
        w.Object("/Hud/WakeThought").SetActive(true);
        w.Object("/Hud/Controls/Crosshair/Prompt").GetComponent<Text>()!.text = "Bottle — use Hammer";
        w.Frames(3);

        var texts = SceneObject.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.text.Length > 0 && !OnACard(t.SceneObject))
            .Where(t => t.SceneObject.GetComponent<RectTransform>() != null)
            .Select(t => (Path: string.Join("/", Ancestry(t.SceneObject)), Rect: t.SceneObject.GetComponent<RectTransform>()!.PixelRect))
            .ToList();
        // Guards against an empty pass: a line that failed to appear couldn't overlap anything.
        // The slash before the name keeps LevelHintText from counting as HintText.
        foreach (var shown in new[] { "HintLine", "Captions", "HintText", "LevelHintText", "Time", "MapHint", "Prompt" })
            Assert.True(texts.Any(t => t.Path.EndsWith("/" + shown, StringComparison.Ordinal)), $"no {shown} among {string.Join(", ", texts.Select(t => t.Path))}");
        // Each pair is compared once, and clashes are gathered before failing, so one run lists
        // them all for this window shape.
        var clashes = new List<string>();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].Rect, texts[j].Rect)) clashes.Add($"{texts[i].Path} {texts[i].Rect} over {texts[j].Path} {texts[j].Rect}");
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>
    /// Parents are put in front as the climb goes on, so names run from the root down, as in Hud,
    /// Controls, Crosshair, Prompt.
    /// </summary>
    private static IEnumerable<string> Ancestry(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.Parent) names.Insert(0, p.Name);
        return names;
    }

    [Fact]
    public void Photo_mode_hides_the_objective_and_the_hint_and_the_first_thought_passes_within_seconds()
    {
        using var w = new DesktopWorld("Game", p =>
        {
            p.SetInt("done114", 12345);
            p.SetInt("Checkpiont", 1);
            p.SetString("desktop.difficulty", "Practice");
        });
        w.Seconds(3.5);
        Assert.True(w.Object("/Hud/WakeThought").ActiveSelf);
        w.Seconds(8);
        Assert.False(w.Object("/Hud/WakeThought").ActiveSelf); // the player never got up off the spot

        var game = SceneObject.FindObjectOfType<GameManager>()!;
        game.Menu("rewarded");
        w.Frames(2);
        Assert.True(w.Object("/Hud/LevelHint").ActiveSelf);
        Assert.NotEqual("", SceneObject.FindObjectOfType<HintLine>()!.Said);
        var photo = SceneObject.FindObjectOfType<PhotoMode>()!;
        photo.Enter();
        w.Frames(2);
        // Asks about the whole hierarchy, since a line can keep its own active flag and still be
        // hidden by a parent.
        Assert.False(w.Object("/Hud/LevelHint").ActiveInHierarchy);
        Assert.False(w.Object("/Hud/HintLine").ActiveInHierarchy);
        Assert.True(MarkerSystem.Of(w.Runtime).Covered);
        photo.Leave();
        w.Frames(2);
        // Leaving photo mode must undo both effects: the objective returns and the markers are
        // uncovered.
        Assert.True(w.Object("/Hud/LevelHint").ActiveSelf);
        Assert.False(MarkerSystem.Of(w.Runtime).Covered);

        // The settings over the pause panel hide it wholly.
        Assert.Equal(1f, w.Object("/Hud/PausePanel/PauseSettings").GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void A_hint_marker_waiting_at_the_edge_keeps_off_the_objective_the_hint_line_and_the_captions()
    {
        using var w = new DesktopWorld("Game", p =>
        {
            p.SetInt("done114", 12345);
            p.SetInt("Checkpiont", 2);
            p.SetInt("HintNumber", 5);
            p.SetString("desktop.difficulty", "Practice");
        });
        w.Seconds(3);
        var game = SceneObject.FindObjectOfType<GameManager>()!;
        game.Menu("rewarded");
        game.DilogHint("It's locked. The key must be in this room.");
        Soundmanager.Instance!.PlayAudio("DoorOpen");
        w.Frames(2);
        // The rectangles are taken once, with all four lines showing, before the probes are added.
        var kept = new[] { "/Hud/LevelHint", "/Hud/HintLine", "/Hud/HintText", "/Hud/Captions" }
            .Select(path => w.Object(path).GetComponent<RectTransform>()!.PixelRect).ToArray();

        // Probes all round the player, high and low: wherever the edge marker waits, it is off those lines.
        var eye = w.Object("/Player/VistrelCameraTarget").Transform.Position;
        var probes = new List<NavigationMarker>();
        for (int i = 0; i < 24; i++)
            foreach (float up in new[] { -4f, 0f, 4f })
            {
                // Steps of 15 degrees round the player: i = 6 gives a quarter turn, an offset of 8
                // along X and 0 along Z. With three heights that makes 72 probes.
                float a = i * MathF.PI / 12f;
                var o = new SceneObject("Probe " + i + " " + up);
                o.Transform.Position = eye + new Vector3(MathF.Sin(a) * 8f, up, MathF.Cos(a) * 8f);
                probes.Add(o.AddComponent<NavigationMarker>());
            }
        w.Frames(2);
        // Half of a 44-unit marker in screen pixels: at a canvas scale of 1.5 it is 33. The check
        // below grows the marker's point by this much on each side.
        float reach = 44f * w.Object("/Hud").GetComponent<Canvas>()!.scaleFactor * 0.5f;
        int edge = 0;
        foreach (var m in probes)
        {
            var p = m.Placement!.Value;
            // Probes in view are drawn where they stand and may cross a line of text; only those
            // held at the edge have to keep clear.
            if (p.OnScreen) continue;
            edge++;
            foreach (var r in kept)
                Assert.False(p.Position.X + reach > r.x && p.Position.X - reach < r.x + r.width && p.Position.Y + reach > r.y && p.Position.Y - reach < r.y + r.height,
                    $"{m.Name} waits at {p.Position}, on {r}");
        }
        // Without this the test could pass with hardly any marker at the edge: more than 30 of the
        // 72 must have been checked.
        Assert.True(edge > 30);
    }
}
