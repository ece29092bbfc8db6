using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// Shows a short caption at the bottom of the screen for every sound cue that plays, for two seconds, so a
/// player who cannot hear still knows a door opened or glass broke. A button's click says nothing the
/// player's own press did not: it has no caption. Captions are on unless switched off in
/// the settings. A sound heard from a place in the house says where it is from the player: "[footsteps] —
/// upstairs, left". The label is set in the scene; the settings make it larger (150 or 200 %, growing
/// upwards from where the scene put it, so it never sinks over what lies below) and put it on a dark box.
/// </summary>
public sealed class Captions : Behaviour
{
    private static readonly Dictionary<string, string> Lines =
        SoundCues.All.Where(c => c.Caption != null).ToDictionary(c => c.Name, c => c.Caption!, StringComparer.Ordinal);

    // Floor (same, upstairs, downstairs) by side (close by, ahead, behind, left, right).
    private static readonly string[,] Directions =
    {
        { "close by", "ahead", "behind", "left", "right" },
        { "upstairs", "upstairs, ahead", "upstairs, behind", "upstairs, left", "upstairs, right" },
        { "downstairs", "downstairs, ahead", "downstairs, behind", "downstairs, left", "downstairs, right" },
    };

    // Every line with every direction, made up front: the enemy's steps caption every stride, and play
    // must not make strings.
    private static readonly Dictionary<(string Line, string Where), string> Placed = MakePlaced();

    private static IEnumerable<string> Everywhere(string line)
    {
        foreach (var where in Directions) yield return Placed[(line, where)];
    }

    private static Dictionary<(string, string), string> MakePlaced()
    {
        var placed = new Dictionary<(string, string), string>();
        foreach (var line in Lines.Values)
            foreach (var where in Directions)
                placed[(line, where)] = $"{line} — {where}";
        return placed;
    }

    // A distance gain below this (about -34 dB) is not worth a caption.
    private const float Faint = 0.02f;

    private Text captionText = null!;
    private float seconds = 2f;
    private double hideAt = double.NegativeInfinity;

    /// <summary>The box behind a caption when the setting asks for one.</summary>
    public static readonly Color BoxColour = new(0f, 0f, 0f, 0.78f);

    // The label as the scene laid it out, and the size it is set to now.
    private float sceneFontSize;
    private Vector2 sceneSize, sceneOffset;
    private int shownSize = -1;

    /// <summary>The caption a cue shows, or null for a cue without one.</summary>
    public static string? LineFor(string cue) => Lines.TryGetValue(cue, out var line) ? line : null;

    protected override void Awake()
    {
        // Lines sit on the label's bottom edge, so a larger caption, or one broken in two, grows upwards.
        captionText.alignment = (TextAnchor)(6 + (int)captionText.alignment % 3);
        sceneFontSize = captionText.fontSize;
        if (captionText.GetComponent<RectTransform>() is { } rect)
        {
            sceneSize = rect.size;
            sceneOffset = rect.offset;
        }
    }

    /// <summary>Sets the label to the caption size and box the settings hold now.</summary>
    public void ApplySettings()
    {
        captionText.backgroundColor = DesktopSettings.CaptionBox ? BoxColour : Color.Clear;
        int size = DesktopSettings.CaptionSize, scale = DesktopSettings.TextScale;
        if (size * 1000 + scale == shownSize) return;
        shownSize = size * 1000 + scale;
        float k = size / 100f;
        captionText.fontSize = sceneFontSize * k;
        if (captionText.GetComponent<RectTransform>() is { } rect)
        {
            // Taller by as much as the text grew (the text size too), its bottom edge where it was: the
            // caption grows upwards, and has room for a line broken in two.
            float factor = k * scale / 100f;
            float grow = sceneSize.Y * factor * (factor > 1f ? 2f : 1f) - sceneSize.Y;
            rect.size = sceneSize with { Y = sceneSize.Y + grow };
            rect.offset = sceneOffset with { Y = sceneOffset.Y + grow * rect.pivot.Y };
        }
    }

    protected override void OnEnable()
    {
        ApplySettings();
        // The lines a walking enemy keeps changing, laid out ahead so its every stride costs nothing.
        captionText.preparedTexts ??= Everywhere("[footsteps]").Concat(Everywhere("[heavy breathing]")).ToArray();
        Soundmanager.CuePlayed += Show;
        Soundmanager.CueHeardFrom += ShowFrom;
    }

    protected override void OnDisable()
    {
        Soundmanager.CuePlayed -= Show;
        Soundmanager.CueHeardFrom -= ShowFrom;
    }

    private void Show(string cue)
    {
        var line = LineFor(cue);
        if (line != null) Put(line);
    }

    private void ShowFrom(string cue, AudioSource at)
    {
        var line = LineFor(cue);
        if (line == null) return;
        var audio = Runtime.Require().GetSystem<AudioSystem>();
        if (!audio.HasListener) { Put(line); return; }
        // Nothing is captioned that is too far off to be heard (the enemy's steps across the house).
        float away = Vector3.Distance(audio.ListenerPosition, at.Transform.Position);
        if (at.spatialBlend >= 1f && AudioSpatializer.Rolloff(away, at.minDistance, at.maxDistance, at.rolloffMode) < Faint) return;
        var where = Where(audio.ListenerPosition, audio.ListenerRotation, at.Transform.Position);
        Put(Placed[(line, where)]);
    }

    private void Put(string text)
    {
        if (!DesktopSettings.Captions) return;
        ApplySettings();
        if (!ReferenceEquals(captionText.text, text)) captionText.text = text;
        // Unscaled: a caption must still fade while a popup or an ad pauses play.
        hideAt = Time.UnscaledTime + seconds;
    }

    /// <summary>
    /// Where a sound at <paramref name="at"/> is for a listener at <paramref name="ear"/> facing
    /// <paramref name="facing"/>: the floor when it is another (by the house's culling zones), then the side.
    /// </summary>
    public static string Where(Vector3 ear, Quaternion facing, Vector3 at)
    {
        int floor = 0;
        CullingZone? mine = CullingZone.At(ear), theirs = CullingZone.At(at);
        if (mine != null && theirs != null && mine != theirs)
            floor = theirs.Transform.Position.Y > mine.Transform.Position.Y ? 1 : 2;

        var local = Vector3.Transform(at - ear, Quaternion.Inverse(facing));
        float across = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        int side = 0;
        if (across >= 1.5f)
        {
            float angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
            side = MathF.Abs(angle) <= 30f ? 1 : MathF.Abs(angle) >= 150f ? 2 : angle > 0 ? 4 : 3;
        }
        return Directions[floor, side];
    }



    protected override void Update()
    {
        if (captionText.text.Length > 0 && Time.UnscaledTime >= hideAt) captionText.text = "";
    }
}
