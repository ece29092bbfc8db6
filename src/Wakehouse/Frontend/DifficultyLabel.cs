using Wakehouse.World;

namespace Wakehouse.Frontend;

/// <summary>
/// Names the difficulty the house is played at in its object's text, where the text says "{difficulty}"
/// (the pause panel's "Difficulty: {difficulty}"). Read each time the text is shown: the difficulty is
/// only changed in the main menu, so within a run it stays what the run started with.
/// </summary>
public sealed class DifficultyLabel : Behaviour
{
    private string format = "";

    protected override void Awake() => format = GetComponent<Text>()?.text ?? "";

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } text) text.text = format.Replace("{difficulty}", HuntDifficulties.Current.ToString(), StringComparison.Ordinal);
    }
}
