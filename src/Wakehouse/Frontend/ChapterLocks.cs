using System.Globalization;

namespace Wakehouse.Frontend;

/// <summary>
/// Keeps the chapter picker's locked chapters out of reach: a chapter button whose "lockN" key is set takes
/// no click and no focus (the main menu itself picks whatever is pressed), so a new player cannot start in
/// a chapter the house has not let them reach. The chapter reached stays pickable whatever its key says.
/// Sits on the object holding the chapter buttons, named "Chapter1" … "ChapterN".
/// </summary>
public sealed class ChapterLocks : Behaviour
{
    private readonly List<(Button Button, string LockKey)> chapters = new();

    protected override void Awake()
    {
        for (int n = 1; SceneObject.FindChild("Chapter" + n.ToString(CultureInfo.InvariantCulture)) is { } chapter; n++)
            if (chapter.GetComponent<Button>() is { } button)
                chapters.Add((button, "lock" + n.ToString(CultureInfo.InvariantCulture)));
    }

    protected override void OnEnable() => Apply();

    // The store can change under the open picker (a cleared save), so it is read again each frame.
    protected override void Update() => Apply();

    private void Apply()
    {
        int reached = Prefs.GetInt("Selected");
        for (int i = 0; i < chapters.Count; i++)
            chapters[i].Button.interactable = i + 1 == reached || Prefs.GetInt(chapters[i].LockKey) == 0;
    }
}
