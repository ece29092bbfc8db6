using Wakehouse.Ads;
using Wakehouse.Desktop;
using Wakehouse.Platform.Ads;

namespace Wakehouse.Tests.Desktop;

/// <summary>A full-screen advert over the main menu behaves as a modal for the keys and the gamepad.</summary>
public sealed class AdvertKeysTests
{
    private static int Asked() => Log.Texts(LogLevel.Debug).Count(t => t == "Showing interstitial ad.");

    [Theory]
    [InlineData(AdFormat.Interstitial, false)]
    [InlineData(AdFormat.Interstitial, true)]
    [InlineData(AdFormat.Rewarded, false)]
    [InlineData(AdFormat.Rewarded, true)]
    [InlineData(AdFormat.AppOpen, false)]
    [InlineData(AdFormat.AppOpen, true)]
    public void The_way_out_takes_the_focus_and_the_back_key_once_it_is_there_and_the_card_is_clicked_only_on_purpose(AdFormat kind, bool pad)
    {
        using var w = new DesktopWorld("MainMenu");
        var simulator = w.Runtime.GetSystem<AdSimulator>();
        simulator.FailureRate = 0; // every advert asked for comes
        void Confirm() { if (pad) w.Tap(GamepadButton.South); else w.Tap(Key.Enter); }
        void Back() { if (pad) w.Tap(GamepadButton.East); else w.Tap(Key.Escape); }
        void Move(Key key, GamepadButton button) { if (pad) w.Tap(button); else w.Tap(key); }
        if (pad) w.Tap(GamepadButton.DpadDown); // the gamepad is the device in use
        w.Seconds(4); // the network has started and its adverts have loaded
        var focus = w.Runtime.GetSystem<MenuFocus>();
        int asked = Asked();

        switch (kind)
        {
            case AdFormat.Interstitial: Back(); break; // the menu's back key asks to quit, with an advert
            case AdFormat.Rewarded: AdController.Instance!.ShowRewardedVideo("Hint"); w.Frames(2); break;
            case AdFormat.AppOpen: w.Display.IsMinimized = true; w.Frames(2); w.Display.IsMinimized = false; w.Frames(2); break;
        }
        var ad = simulator.Showing!;
        Assert.Equal(kind, ad.Format);
        var overlay = AdOverlay.Current!;
        int clicks = 0;
        overlay.Card.onClick.AddListener(() => clicks++);
        Assert.NotEqual(overlay.Card, focus.Focused);

        if (kind == AdFormat.Rewarded)
            Assert.Equal("Skip", focus.Focused?.SceneObject.Name); // a video can be skipped from the start
        else
        {
            // Counting down there is no way out: Enter / South click nothing, Escape / East wait.
            Confirm();
            Back();
            Assert.Same(ad, simulator.Showing);
            Assert.Equal(0, clicks);
        }

        ad.FinishCountdown();
        w.Frames(2);
        var wayOut = overlay.WayOut!;
        Assert.Equal(kind == AdFormat.Rewarded ? "Complete" : "Close", wayOut.SceneObject.Name);
        Assert.Same(wayOut, focus.Focused);
        Assert.True(focus.RingShown);

        // Moved onto the card on purpose, Enter is a click on the advert; back down, the focus is the way out.
        Move(Key.UpArrow, GamepadButton.DpadUp);
        Assert.Same(overlay.Card, focus.Focused);
        Confirm();
        Assert.Equal(1, clicks);
        Move(Key.DownArrow, GamepadButton.DpadDown);
        Assert.Same(wayOut, focus.Focused);

        Back();
        Assert.Null(simulator.Showing);
        Assert.Null(AdOverlay.Current);
        // The back key that closed the advert did not also ask to quit again behind it.
        Assert.Equal(kind == AdFormat.Interstitial ? 1 : 0, Asked() - asked);
    }
}
