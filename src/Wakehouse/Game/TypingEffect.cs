using System.Collections;
using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// Types the label's text out one character every eighth of a second. It restarts whenever its object
/// becomes active and when asked; a restart does not stop the runs already going, each of which keeps
/// appending its own copy of the text. The objective panel relies on that: showing the panel starts a run
/// with the full text, the explicit restart right after starts one with only its first character, and
/// between them the label ends up with the whole text exactly once.
/// </summary>
public sealed class TypingEffect : Behaviour
{
    private Text txt = null!;
    private string story = "";

    protected override void OnEnable() => _TypingEffect();

    public void _TypingEffect()
    {
        txt = GetComponent<Text>()!;
        story = txt.text;
        txt.text = "";
        StartCoroutine(PlayText());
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
