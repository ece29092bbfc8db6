using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.UI;

/// <summary>
/// A message for the player across the bottom of the screen, above everything else, for a few seconds:
/// what went wrong when a scene could not be loaded. It survives scene loads, so it shows over the scene
/// play went back to, and it never takes the pointer from what lies under it.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    public const string ObjectName = "ScreenNotice";

    public float seconds = 10f;
    private float shown;

    /// <summary>The message showing now, or null.</summary>
    public static string? Current => SceneObject.Find(ObjectName)?.GetComponentInChildren<Text>()?.text;

    /// <summary>Shows <paramref name="message"/>, replacing one already showing.</summary>
    public static void Show(string message, float seconds = 10f)
    {
        var existing = SceneObject.Find(ObjectName);
        if (existing != null) SceneObject.DestroyImmediate(existing);
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 32000;
        var band = new SceneObject("Band");
        band.SetParent(root, worldPositionStays: false);
        var rect = band.AddComponent<RectTransform>();
        rect.anchor = "stretch-bottom";
        rect.size = new Vector2(0, 160);
        // The band only tells: whatever lies under it (the main menu's Quit) keeps its clicks.
        var image = band.AddComponent<Image>();
        image.color = new Color(0.08f, 0.02f, 0.02f, 0.92f);
        image.raycastTarget = false;
        var label = new SceneObject("Message");
        label.SetParent(band, worldPositionStays: false);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.anchor = "stretch";
        labelRect.size = new Vector2(-48, -24);
        var text = label.AddComponent<Text>();
        text.text = message;
        text.fontSize = 20f;
        text.richText = false;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(0.95f, 0.85f, 0.75f, 1f);
        root.AddComponent<ScreenNotice>().seconds = seconds;
    }

    protected internal override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (shown >= seconds) SceneObject.Destroy(SceneObject);
    }
}
