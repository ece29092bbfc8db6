/*
 * Drives a keypad through its public calls and checks the display text, whether the panel is open
 * and when the book door starts to move. xUnit makes a new instance for each test case, so the
 * constructor's runtime, panel, pad and door are fresh and Dispose ends that runtime. Tests step
 * the runtime by set amounts, which puts checks just before and just after a delay runs out.
 */
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class KeyPadeTests : IDisposable
{
    private readonly Runtime runtime;
    private readonly KeyPade pad;
    private readonly SceneObject panel;
    private readonly Text display;
    private readonly Animation bookDoor;

    public KeyPadeTests()
    {
        Log.Echo = false;
        // The log is static and outlives the instance, so lines left by an earlier test are
        // dropped here.
        Log.Clear();
        runtime = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        panel = new SceneObject("PasswordPanel");
        panel.SetActive(false);
        display = panel.Child("CodeText").AddComponent<Text>();
        // A placeholder, so that the empty display checked later has to come from the pad itself.
        display.text = "----";
        var bookcase = new SceneObject("Bookcase");
        var keypad = bookcase.Child("Keypad");
        bookDoor = Clips.With(bookcase.Child("BookDoor"), "BookDoorOpen");
        pad = keypad.AddComponent<KeyPade>().Set("PasswordPanel", panel).Set("CodeText", display);
        runtime.Frames(1);
    }

    public void Dispose() => runtime.Dispose();

    private void Type(string digits)
    {
        foreach (var d in digits) pad.No(d.ToString());
    }

    [Fact]
    public void Tapping_the_keypad_opens_an_empty_panel()
    {
        Assert.Equal("", display.text);
        pad.Tap();
        Assert.True(panel.ActiveSelf);
        pad.ClosePanel();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_right_code_grants_access_for_a_second_then_closes_and_opens_the_book_door()
    {
        pad.Tap();
        Type("7304");
        Assert.Equal("7304", display.text);

        pad.EnterCode();
        Assert.Equal(1, WorldKit.Count("Correct"));
        Assert.Equal("<color=green>Access Granted</color>", display.text);
        // 0.95 s is still inside the message; 1.05 s is just past it, with the panel shut. The
        // door waits longer: still at 1.05 s, moving by 1.55 s.
        runtime.Seconds(0.95);
        Assert.True(panel.ActiveSelf);

        runtime.Seconds(0.1);
        Assert.Equal("7304", display.text);
        Assert.False(panel.ActiveSelf);
        Assert.False(bookDoor.IsPlaying("BookDoorOpen"));

        runtime.Seconds(0.5);
        Assert.True(bookDoor.IsPlaying("BookDoorOpen"));
    }

    [Fact]
    public void A_fifth_digit_throws_the_whole_entry_away()
    {
        Type("73041");
        Assert.Equal("", display.text);
        // Were the 1 kept as a new first digit, this would make five again and be thrown away.
        Type("7304");
        pad.EnterCode();
        Assert.Equal(1, WorldKit.Count("Correct"));
    }

    [Theory]
    [InlineData("1234")]
    [InlineData("730")]
    [InlineData("")]
    public void A_wrong_entry_is_denied_for_a_second_then_shown_again(string entry)
    {
        Type(entry);
        pad.EnterCode();
        Assert.Equal(1, WorldKit.Count("Encorrect"));
        Assert.Equal("<color=red>Access Denied</color>", display.text);

        runtime.Seconds(1.05);
        Assert.Equal(entry, display.text);
        Assert.False(bookDoor.IsPlaying("BookDoorOpen"));
    }

    [Fact]
    public void A_digit_typed_during_the_message_shows_at_once_and_again_when_the_message_ends()
    {
        Type("12");
        pad.EnterCode();
        runtime.Seconds(0.5);
        pad.No("3");
        Assert.Equal("123", display.text);
        pad.ClearCode();
        Assert.Equal("", display.text);
        pad.No("9");

        // At 1.1 s the message has ended and the entry as it now stands, 9, is written, not the
        // denied 12.
        runtime.Seconds(0.6);
        Assert.Equal("9", display.text);
    }

    [Fact]
    public void The_chapter_set_up_opens_the_door_with_the_panel_closed()
    {
        // Nothing was typed, so the display returns to empty, and the Correct cue heard after
        // EnterCode is absent.
        pad.CorrectCode();
        Assert.Equal("<color=green>Access Granted</color>", display.text);
        runtime.Seconds(1.55);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", display.text);
        Assert.True(bookDoor.IsPlaying("BookDoorOpen"));
        Assert.Equal(0, WorldKit.Count("Correct"));
    }
}
