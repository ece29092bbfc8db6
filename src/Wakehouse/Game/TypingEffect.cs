using System.Collections;

namespace Wakehouse.Game;

/// <summary>
/// Types the label's text out one character every eighth of a second. It restarts whenever its object
/// becomes active and when asked. Showing the objective panel and typing a new objective restart it
/// twice in the same frame: the second restart then finds only the first character of the text the first
/// run just began, and carries on with that run's whole text, so the label still types the objective once.
/// A restart for a different text stops the runs already going, so two objectives reached within the
/// typing time never type over each other: the label always ends with one whole objective.
/// </summary>
public sealed class TypingEffect : Behaviour
{
    private Text txt = null!;
    private string story = "";

    // The run typing now and the whole text it types.
    private Coroutine? run;
    private string running = "";

    protected override void OnEnable() => _TypingEffect();

    public void _TypingEffect()
    {
        txt = GetComponent<Text>()!;
        story = txt.text;
        txt.text = "";
        // What the label shows is what the older run has typed so far: the same objective, started again.
        if (run is { IsDone: false })
        {
            if (story.Length > 0 && running.StartsWith(story, StringComparison.Ordinal)) story = running;
            StopCoroutine(run);
        }
        running = story;
        run = StartCoroutine(PlayText());
    }

    private IEnumerator PlayText()
    {
        // The first step runs as the run starts, so this copy is the text of that restart.
        string text = story;
        foreach (char c in text)
        {
            txt.text += c;
            yield return new WaitForSeconds(0.125f);
        }
    }
}
