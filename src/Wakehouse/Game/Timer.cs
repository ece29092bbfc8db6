using System.Globalization;

namespace Wakehouse.Game;

/// <summary>
/// The ten-second countdown the enemy's sequences show. It only counts and hides itself at zero; the
/// sequences that showed it keep their own clocks. Showing it again starts from ten.
/// </summary>
public sealed class Timer : Behaviour
{
    private float timeRemaining = 10.0f;
    private Text ShowTime = null!;

    protected override void OnEnable() => timeRemaining = 10.0f;

    private string? shownText;
    private float shownTenth = float.NaN;

    // The label changes ten times a second, not every frame; the text is made only when it does.
    private string Tenths(float seconds)
    {
        float tenth = MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if (tenth != shownTenth || shownText == null)
        {
            shownTenth = tenth;
            shownText = seconds.ToString(".0", CultureInfo.InvariantCulture);
        }
        return shownText;
    }

    protected override void Start() => ShowTime = GetComponent<Text>()!;

    protected override void Update()
    {
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.DeltaTime;
            // ".0": one decimal, no leading zero below a second (".4"); the point is the same on every machine.
            ShowTime.text = Tenths(timeRemaining);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
