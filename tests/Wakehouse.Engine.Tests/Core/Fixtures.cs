/*
 * Provides small behaviours for the engine tests to attach and then inspect. They note hooks or
 * sequence steps as text stamped with the frame number, count calls made by name, or keep a single
 * surviving copy. The hook journal and the surviving copy are static and outlast a world, so tests
 * reset them before use.
 */
using System.Collections;

namespace Wakehouse.Engine.Tests.Core;

/// <summary>Writes every hook it receives to a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read when a hook runs, so a hook that fires before the label is set is noted under "R".
    /// </summary>
    public string Label = "R";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}@{Time.FrameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs a sequence started from outside and notes its steps.</summary>
internal sealed class Sequencer : Behaviour
{
    public readonly List<string> Steps = new();

    /// <summary>
    /// An iterator body, so nothing is noted until a coroutine starts it. Each entry after a yield
    /// records the frame on which that kind of wait resumed.
    /// </summary>
    public IEnumerator WaitThenNote(string name, float seconds)
    {
        Steps.Add($"{name}:start@{Time.FrameCount}");
        yield return new WaitForSeconds(seconds);
        Steps.Add($"{name}:after {seconds}s@{Time.FrameCount}");
        yield return null;
        Steps.Add($"{name}:next frame@{Time.FrameCount}");
        yield return new WaitForEndOfFrame();
        Steps.Add($"{name}:end of frame@{Time.FrameCount}");
    }

    public int Calls;
    public void Ping() => Calls++;

    protected override void LateUpdate() => Steps.Add($"late@{Time.FrameCount}");
}

/// <summary>A behaviour of which one copy lives for the whole run; later copies remove themselves.</summary>
internal sealed class OnlyOne : Behaviour
{
    public static OnlyOne? Instance;

    protected override void Awake()
    {
        // Destroy only marks the object, so the early return is what stops a later copy from
        // claiming Instance.
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        // A rejected copy also gets this call; the comparison keeps it from clearing the
        // survivor's claim.
        if (Instance == this) Instance = null;
    }
}
