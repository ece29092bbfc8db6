using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// A record for the whole run that outlives scene loads; its values are set in the scene and are gone
/// when the application ends.
/// </summary>
public sealed class SaveManager : Behaviour
{
    public static SaveManager? Instance => FirstCopy.Of<SaveManager>();

    public int SlectedChapter;

    protected override void Awake()
    {
        FirstCopy.Keep(this, FirstCopy.Leaving.EndOfFrame);
    }
}
