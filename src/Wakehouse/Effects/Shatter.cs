using System.Numerics;

namespace Wakehouse.Effects;

/// <summary>
/// Pieces of something broken fly apart instead of appearing where they lie: when the object shows,
/// each child piece starts at <see cref="burstFrom"/> (a point in this object's space, where the thing
/// stood whole), flies out on a short arc, tumbling, and lands where the scene placed it. Pick-ups and
/// anything else with a behaviour of its own among the children are left to themselves.
/// </summary>
public sealed class Shatter : Behaviour
{
    public Vector3 burstFrom = new(0, 0.15f, 0);

    /// <summary>How high above the straight path a piece rises on its way, in metres.</summary>
    public float arcHeight = 0.25f;

    public float duration = 0.55f;

    /// <summary>Turns (in degrees, about a tilted axis of its own) a piece makes before it lands.</summary>
    public float tumble = 400f;

    private readonly List<(Transform Piece, Vector3 Lies, Quaternion Turned, Vector3 Axis, float Delay)> pieces = new();
    private float time;
    private bool flying;

    protected override void Awake()
    {
        int k = 0;
        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponent<Behaviour>() != null || child.GetComponent<MeshRenderer>() == null) continue;
            // Each piece its own tilt and a moment's lag, fixed by its place in the list so every break looks the same.
            float a = k * 2.399f;
            var axis = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.6f, MathF.Sin(a)));
            pieces.Add((child.Transform, child.Transform.LocalPosition, child.Transform.LocalRotation, axis, 0.04f * (k % 4)));
            k++;
        }
    }

    protected override void OnEnable()
    {
        time = 0;
        flying = pieces.Count > 0;
        Pose();
    }

    protected override void Update()
    {
        if (!flying) return;
        time += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        bool done = true;
        foreach (var (piece, lies, turned, axis, delay) in pieces)
        {
            float s = Math.Clamp((time - delay) / MathF.Max(0.01f, duration), 0f, 1f);
            if (s < 1f) done = false;
            // Out fast, then falling: the path eases in, the arc is a parabola.
            float e = 1f - (1f - s) * (1f - s);
            piece.LocalPosition = Vector3.Lerp(burstFrom, lies, e) + new Vector3(0, arcHeight * 4f * s * (1f - s), 0);
            piece.LocalRotation = Quaternion.CreateFromAxisAngle(axis, (1f - e) * tumble * MathEx.Deg2Rad) * turned;
        }
        if (done) flying = false;
    }
}
