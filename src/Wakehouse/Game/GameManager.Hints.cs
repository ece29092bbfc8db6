using System.Collections;
using Wakehouse.Ads;
using Wakehouse.Platform;

namespace Wakehouse.Game;

/// <summary>
/// What the game tells the player during play: a dialogue line for three seconds, the chapter objective
/// typed out, and hints that spend credit to switch on the marker of the current objective, with a
/// rewarded video on offer once the credit is gone.
/// </summary>
public sealed partial class GameManager
{
    private Text HintText = null!;
    private SceneObject levelHint = null!;
    private Text levelHintText = null!;
    private SceneObject RewardedPanel = null!;

    public void DilogHint(string Dilog)
    {
        HintText.text = Dilog;
        // Never cancelled: an earlier line's clear can blank a newer line early, as players know it.
        StartCoroutine(ClearDilog());
    }

    private IEnumerator ClearDilog()
    {
        yield return new WaitForSeconds(3f);
        HintText.text = "";
    }

    public void LevelHint(string HintText)
    {
        levelHintText.text = HintText;
        levelHint.SetActive(true);
        levelHintText.GetComponent<TypingEffect>()!._TypingEffect();
    }

    private void HintPressed()
    {
        int c = StoredChapter();
        int h = Prefs.GetInt("HintNumber");
        if (c != 1 && h <= 0)
        {
            RewardedPanel.SetActive(true);
            return;
        }
        // The first step not done: a pick-up already taken is no step left.
        if (CurrentStep == null) return;
        // Chapter 1 grants every hint, so the credit may go below zero there.
        Prefs.SetInt("HintNumber", h - 1);
        Prefs.Save();
        HintRewardText.text = HintCredit();
        var target = itemshintsPos[0];
        var holder = target.Name == "SteelGate1" ? target.GetChild(0) : target;
        var marker = holder.GetComponent<NavigationMarker>()!;
        marker.Enabled = true;
        PointHintAt(target, marker);
    }

    private void RewardYes()
    {
        RewardedPanel.SetActive(false);
        AdController.Instance?.ShowRewardedVideo("Hint");
    }

    /// <summary>A rewarded video was watched to the end: one hint, granted and spent at once.</summary>
    public void GiveRewards()
    {
        Prefs.SetInt("HintNumber", 1);
        Prefs.Save();
        HintPressed();
    }

    /// <summary>
    /// The credit as the counter shows it. Chapter 1 grants hints on no credit and stores what is left,
    /// which can go below zero; a counter that reads "-3" later tells the player nothing, so it stops at 0.
    /// </summary>
    private static string HintCredit() => Math.Max(0, Prefs.GetInt("HintNumber")).ToString();
}
