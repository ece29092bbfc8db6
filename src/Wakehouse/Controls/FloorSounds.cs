using System.Numerics;
using Wakehouse.Audio;

namespace Wakehouse.Controls;

/// <summary>One kind of floor and the footsteps heard on it.</summary>
public sealed class FloorSound
{
    /// <summary>The floor's material name (its resource path, as the scene names it).</summary>
    public string material = "";
    public AudioClip? clip;
}

/// <summary>
/// The player's footsteps sound like the floor under them: a few times a second a short ray looks down
/// from the player, and the material of what it lands on picks the footstep clip the sound manager plays.
/// A floor not in the list keeps <see cref="Default"/>.
/// </summary>
public sealed class FloorSounds : Behaviour
{
    public List<FloorSound> Surfaces = new();
    public AudioClip? Default;
    public float Interval = 0.2f;
    public float Reach = 2.5f;

    private float next;
    private AudioClip? chosen;

    /// <summary>The footstep clip for the floor the player stands on now.</summary>
    public AudioClip? Chosen => chosen;

    protected override void Update()
    {
        if (Time.UnscaledTime < next) return;
        next = Time.UnscaledTime + Interval;
        var clip = ClipUnderfoot();
        if (clip == null || clip == chosen) return;
        chosen = clip;
        SceneObject.FindObjectOfType<Soundmanager>()?.SetWalkClip(clip);
    }

    private AudioClip? ClipUnderfoot()
    {
        // From a little above the feet, so the player's own capsule (a ray that starts inside does not hit it) is passed.
        var from = Transform.Position + new Vector3(0, 0.5f, 0);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, Reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return null;
        var name = hit.collider?.GetComponent<MeshRenderer>()?.sharedMaterial?.name;
        if (name != null)
            for (int i = 0; i < Surfaces.Count; i++)
                if (Surfaces[i].material == name) return Surfaces[i].clip;
        return Default;
    }
}
