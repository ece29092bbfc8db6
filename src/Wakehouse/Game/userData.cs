using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// Writes the first-run defaults into the preference store. It sits in the first scene that loads and
/// lives for the whole run, so every later scene reads a store that has them.
/// </summary>
public sealed class userData : Behaviour
{

    protected override void Awake()
    {
        FirstCopy.Keep(this, FirstCopy.Leaving.AtOnce);
    }

    protected override void Start()
    {
        // Only the marker is tested: once it is there nothing is rewritten, even a key someone deleted.
        if (!Prefs.HasKey("done114"))
        {
            Prefs.SetInt("done114", 12345);
            Prefs.SetInt("Selected", 1);
            Prefs.SetInt("Checkpiont", 1);
            Prefs.SetInt("HintNumber", 2);
            Prefs.SetInt("lock1", 0);
            for (int i = 2; i <= 5; i++) Prefs.SetInt("lock" + i, 1);
            Prefs.SetInt("cash", 10);
            Prefs.SetInt("lock1", 0);
            for (int i = 2; i <= 30; i++) Prefs.SetInt("lock" + i, 1);
            Prefs.Save();
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        FirstCopy.Forget(this);
    }
}
