using Wakehouse.Platform;

namespace Wakehouse.Controls;

/// <summary>
/// A free-look photo mode, entered from the pause panel. The view leaves the player's eyes for a flying
/// camera (the free-look controller on <see cref="PhotoCamera"/>, keyboard, mouse and gamepad alike) that
/// starts exactly where the eyes were; the player's own controller and the HUD rest meanwhile. Leaving
/// (Escape, the gamepad's B or Start, or the panel's button) hands the view back to the eyes, which never
/// moved, so it is exactly as it was, and the pause panel is back.
/// </summary>
public sealed class PhotoMode : Behaviour
{
    /// <summary>The flying camera: a virtual camera above the player's, with the free-look controller.</summary>
    public SceneObject PhotoCamera = null!;

    /// <summary>The player, whose controller rests while the camera flies.</summary>
    public FirstPersonController Player = null!;

    /// <summary>Hidden while the camera flies (the HUD's controls, the pause panel), shown again after.</summary>
    public SceneObject[] Hide = Array.Empty<SceneObject>();

    /// <summary>Shown only while the camera flies: how to get out.</summary>
    public SceneObject? Help;

    private bool[] wasShown = Array.Empty<bool>();
    private bool playerWasEnabled;
    private int enteredFrame;

    public bool Active => PhotoCamera.ActiveSelf;

    public void Enter()
    {
        if (Active) return;
        var eyes = Camera.main!.Transform;
        PhotoCamera.Transform.Position = eyes.Position;
        PhotoCamera.Transform.Rotation = eyes.Rotation;
        playerWasEnabled = Player.Enabled;
        Player.Enabled = false;
        wasShown = Hide.Select(o => o.ActiveSelf).ToArray();
        foreach (var o in Hide) o.SetActive(false);
        Help?.SetActive(true);
        // The free-look controller takes its start from the pose it is given as it wakes.
        PhotoCamera.SetActive(true);
        enteredFrame = Time.FrameCount;
    }

    public void Leave()
    {
        if (!Active) return;
        PhotoCamera.SetActive(false);
        Help?.SetActive(false);
        for (int i = 0; i < Hide.Length; i++) Hide[i].SetActive(wasShown[i]);
        Player.Enabled = playerWasEnabled;
    }

    protected override void Update()
    {
        // The press that entered (a key or a button on the panel) must not leave at once.
        if (!Active || Time.FrameCount == enteredFrame) return;
        bool leave = Keyboard.Current is { } k && k.EscapeKey.WasPressedThisFrame;
        leave |= Gamepad.Current is { } g && (g.ButtonEast.WasPressedThisFrame || g[GamepadButton.Start].WasPressedThisFrame);
        if (leave) Leave();
    }
}
