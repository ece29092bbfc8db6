using System.Numerics;
using Wakehouse.Platform;

namespace Wakehouse.Game;

/// <summary>
/// The chapter's chain of steps: the hint targets the set-up leaves, in the order the chapter reaches
/// them. Reaching a step in play puts the next one on the objective banner (its text is the scene's), and
/// drops the things to take before it that the player passed over (the flashlight left on its crate once
/// the screwdriver is in hand, a map not picked up), so the banner and the next hint both lead to the first step not done.
/// </summary>
public sealed partial class GameManager
{
    private string[] chain = Array.Empty<string>();
    private SceneObject[] chainTargets = Array.Empty<SceneObject>();
    private bool chainStarted;

    /// <summary>The step the objective and the next hint are about, or null once the chain is done.</summary>
    public string? CurrentStep
    {
        get
        {
            DropTakenSteps();
            return itemshintsPos.Length > 0 ? itemshintsPos[0].Name : null;
        }
    }

    /// <summary>The objective banner's text now.</summary>
    public string Objective => levelHintText.text;

    /// <summary>The set-up has trimmed the list to this chapter's steps: from here on it is the chain.</summary>
    private void StartChain()
    {
        chainTargets = itemshintsPos.ToArray();
        chain = chainTargets.Select(t => t.Name).ToArray();
        chainStarted = true;
    }

    /// <summary>A step was reached in play: the steps before it go too, and the banner moves on.</summary>
    private void StepReached(string name)
    {
        int at = Array.IndexOf(chain, name);
        if (at < 0) return;
        // Only something to take can be passed over (a lock is in the way until it is opened).
        for (int i = 0; i < at; i++)
            if (IsATake(chain[i]))
            {
                DropEntries(chain[i]);
                SwitchOffMarkers(chainTargets[i]);
            }
        // A hint given for the step goes out with its line.
        SwitchOffMarkers(chainTargets[at]);
        SceneObject.FindObjectOfType<HintLine>()?.Clear();
        ShowStepObjective();
    }

    private bool IsATake(string step)
    {
        foreach (var target in itemshintsPos)
            if (target.Name == step)
                return target.IsAlive && (target.GetComponent<World.PickItem>() != null || target.GetComponent<World.Findingmap>() != null);
        return false;
    }

    private static void SwitchOffMarkers(SceneObject target)
    {
        if (!target.IsAlive) return;
        foreach (var marker in target.GetComponentsInChildren<NavigationMarker>(includeInactive: true)) marker.Enabled = false;
    }

    private void ShowStepObjective()
    {
        if (CurrentStep is not { } step) return;
        if (SceneObject.FindObjectOfType<ObjectiveSteps>()?.TextFor(step) is not { } text) return;
        // Already on the banner (a scene event typed it a moment ago): not typed over again.
        if (levelHint.ActiveSelf && levelHintText.text == text) return;
        LevelHint(text);
    }

    /// <summary>A pick-up already taken (its object gone) is no step left to do.</summary>
    private void DropTakenSteps()
    {
        while (itemshintsPos.Length > 0 && !itemshintsPos[0].IsAlive) RemoveElement(ref itemshintsPos, 0);
    }

    private void DropEntries(string name)
    {
        for (int i = 0; i < itemshintsPos.Length;)
        {
            if (itemshintsPos[i].Name == name) RemoveElement(ref itemshintsPos, i);
            else i++;
        }
    }

    /// <summary>
    /// Puts the hint's marker on what the step is about, at the middle of what is drawn of it (the marker
    /// is a ring round that spot), says the step in the hint line, and leaves the distance to that line.
    /// </summary>
    private void PointHintAt(SceneObject target, NavigationMarker marker)
    {
        var drawn = VisibleBounds(marker.SceneObject) ?? VisibleBounds(target);
        if (drawn is { } b && Matrix4x4.Invert(marker.Transform.LocalToWorld, out var toLocal))
            marker.offset = Vector3.Transform(b.center, toLocal);
        marker.showDistance = false;
        string text = SceneObject.FindObjectOfType<ObjectiveSteps>()?.TextFor(target.Name) ?? levelHintText.text;
        SceneObject.FindObjectOfType<HintLine>()?.Show(marker, text);
    }

    /// <summary>The bounds of everything drawn of an object and its children, or null when nothing is.</summary>
    private static Bounds? VisibleBounds(SceneObject o)
    {
        Bounds? all = null;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.SceneObject.Name == "Prompt") continue;
            var b = r.bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all;
    }
}
