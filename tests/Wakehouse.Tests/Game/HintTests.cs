/*
 * Checks the player's guidance: paid or free hints, the rewarded video that replaces missing
 * credit, dialogue lines, typed objectives and the countdown. The hint tests go through the
 * manager's "rewarded" menu command and then compare the offer panel, the stored credit, the
 * counter text and the target markers. The text tests move the world's clock by set amounts and
 * read the label just before and just after a change is due. Their step lengths therefore belong
 * to the timing they check.
 */
using Wakehouse.Ads;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Tests.Ads;

namespace Wakehouse.Tests.Game;

public sealed class HintTests
{
    /// <summary>
    /// The columns are chapter, starting credit, whether the offer opens, credit afterwards and
    /// whether the first target's marker lights. In the second row chapter 1 starts at 0 and still
    /// spends one, so -1 is stored while the counter shows Max(0, -1) = 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true, 0, false)]   // no credit: the offer, nothing else
    [InlineData(1, 0, false, -1, true)]  // chapter 1 grants every hint
    [InlineData(2, 2, false, 1, true)]
    [InlineData(2, -3, true, -3, false)] // chapter 1's free hints left the store below zero: kept, shown as 0
    public void A_hint_request_spends_credit_or_offers_a_video(int chapter, int credit, bool offer, int after, bool marker)
    {
        var (w, g) = GameScene.Load(chapter, hints: credit);
        using var _ = w;
        w.Frames(1);
        // The name is taken before the request, so the marker check concerns the target that was
        // first when the hint was asked for.
        string first = g.TargetsLeft.First();
        g.Manager.Menu("rewarded");
        Assert.Equal(offer, g.RewardedPanel.ActiveSelf);
        Assert.Equal(after, w.Prefs.GetInt("HintNumber"));
        Assert.Equal(marker, g.MarkerOn(first));
        Assert.Equal(Math.Max(0, after).ToString(), g.HintRewardText.text);
    }

    [Fact]
    public void The_steel_gate_points_with_the_marker_on_its_child()
    {
        var (w, g) = GameScene.Load(3, hints: 2, targets: new[] { "SteelGate1", "Axe" });
        using var _ = w;
        // The list is set again after loading, so the gate is the first entry whatever the manager
        // did to the list while starting chapter 3.
        GameScene.Set(g.Manager, "itemshintsPos", new[] { g.Targets["SteelGate1"], g.Targets["Axe"] });
        g.Manager.Menu("rewarded");
        Assert.True(g.MarkerOn("SteelGate1"));
        Assert.Equal("1", g.HintRewardText.text);
    }

    [Fact]
    public void A_request_with_no_target_left_costs_nothing()
    {
        var (w, g) = GameScene.Load(2, hints: 2);
        using var _ = w;
        // With two credits in hand, only the empty list can keep the request from spending one.
        GameScene.Set(g.Manager, "itemshintsPos", Array.Empty<SceneObject>());
        g.Manager.Menu("rewarded");
        Assert.Equal(2, w.Prefs.GetInt("HintNumber"));
    }

    [Fact]
    public void Accepting_the_offer_asks_for_the_video_and_the_reward_is_spent_at_once()
    {
        var (w, g) = GameScene.Load(2, hints: 0);
        using var _ = w;
        // The configuration is put in place before the ad controller is built, and both networks
        // are switched off before its first frame.
        BuildConfig.Use(AdWorld.Config());
        AdController ads = null!;
        w.Build(() => ads = new SceneObject("Ads").AddComponent<AdController>());
        GameScene.Set(ads, "useAdmob", LoadGoogleAds.No);
        GameScene.Set(ads, "useVantor", LoadVantorAds.No);
        w.Frames(1);
        g.Manager.Menu("rewarded");
        g.RewardedYes.onClick.Invoke();
        Assert.False(g.RewardedPanel.ActiveSelf);
        Assert.True(Log.Contains("call"));

        // No video plays here. The test reports the completed view itself, as the end of a video
        // would.
        ads.UserCompletedRewardedVideo();
        Assert.Equal(0, w.Prefs.GetInt("HintNumber"));
        Assert.Equal("0", g.HintRewardText.text);
        // Credit is back at 0 and exactly one marker among all targets is lit, so the reward went
        // straight into one hint.
        Assert.Single(g.Targets.Keys, g.MarkerOn);
        Assert.False(g.RewardedPanel.ActiveSelf);
    }

    [Fact]
    public void A_second_dialogue_line_is_blanked_early_by_the_first_lines_clear()
    {
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        // The first line is due to clear about 3 seconds after it appears. The second arrives at 1
        // second, still stands at 2.95 and is gone at 3.05, after only about 2 seconds of its own.
        g.Manager.DilogHint("Locked.");
        w.Seconds(1);
        g.Manager.DilogHint("Still locked.");
        w.Seconds(1.95);
        Assert.Equal("Still locked.", g.HintText.text);
        w.Seconds(0.1);
        Assert.Equal("", g.HintText.text);
    }

    [Fact]
    public void A_new_objective_on_the_hidden_panel_types_each_character_once()
    {
        var (w, g) = GameScene.Load(3);
        using var _ = w;
        Assert.False(g.LevelHint.ActiveSelf);
        g.Manager.LevelHint("Go");
        Assert.True(g.LevelHint.ActiveSelf);
        // The first letter is there before any time passes; the second needs the next 0.125
        // seconds. The extra second afterwards would reveal a second typing run adding letters.
        Assert.Equal("G", g.LevelHintText.text);
        w.Seconds(0.125);
        Assert.Equal("Go", g.LevelHintText.text);
        w.Seconds(1);
        Assert.Equal("Go", g.LevelHintText.text);
    }

    [Theory]
    // A second objective while the first still types, on a shown panel and while the panel is hidden; and the
    // same objective again, which must still end whole rather than type twice over itself.
    [InlineData("Take the axe", false)]
    [InlineData("Take the axe", true)]
    [InlineData("Find the map", false)]
    public void An_objective_while_another_types_ends_as_one_whole_objective(string second, bool hideFirst)
    {
        var (w, g) = GameScene.Load(3);
        using var _ = w;
        g.Manager.LevelHint("Find the map");
        w.Seconds(0.5);
        if (hideFirst) g.LevelHint.SetActive(false);
        g.Manager.LevelHint(second);
        // Both texts have 12 characters, so 3 seconds allow 0.25 seconds for each, twice the 0.125
        // in which the test above sees a letter appear.
        w.Seconds(3);
        Assert.Equal(second, g.LevelHintText.text);
    }

    [Fact]
    public void The_countdown_shows_tenths_and_hides_itself_after_ten_seconds_then_restarts_when_shown()
    {
        using var w = new GameWorld();
        SceneObject holder = null!;
        w.Build(() =>
        {
            holder = new SceneObject("Countdown");
            holder.AddComponent<Text>();
            holder.AddComponent<Wakehouse.Game.Timer>();
        });
        var label = holder.GetComponent<Text>()!;
        // Six frames of 1/60 second make 0.1, so 10 seconds become 9.9. After 9.3 more about 0.6
        // is left, shown without a leading zero, hence the pattern. Another 0.8 passes the end and
        // the holder hides itself.
        w.Frames(6, 1f / 60f);
        Assert.Equal("9.9", label.text);
        w.Seconds(9.3);
        Assert.Matches(@"^\.\d$", label.text);
        w.Seconds(0.8);
        Assert.False(holder.ActiveSelf);
        // Showing the holder again is all it takes to start over from the full ten seconds.
        holder.SetActive(true);
        w.Frames(1);
        Assert.Equal("10.0", label.text);
    }
}
