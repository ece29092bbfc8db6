using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Photo;

/// <summary>
/// Renders a fixed list of views of the house, one PNG each, so a change to the light can be judged by
/// looking at the same pictures before and after it. The game runs as usual underneath; the tour only takes
/// the camera (and, for the torch views, the held torch) away from the player for the length of the tour.
/// </summary>
public sealed class PhotoTourDriver : IFrameDriver
{
    /// <summary>One view: where the eye stands, what it looks at, whether the torch is on, and how the enemy is posed for it.</summary>
    public readonly record struct View(string Name, Vector3 Eye, Vector3 Target, bool Torch, EnemyPose? Enemy = null, bool HeldOff = false);

    /// <summary>
    /// The enemy held still for a picture: stood at a place facing a heading (degrees about +Y), in an
    /// animator state at a point of its clip (0..1), or in one of its timelines at a time (the timeline
    /// picks the state, as it does in play).
    /// </summary>
    public readonly record struct EnemyPose(Vector3 Position, float Heading, string? State, float ClipTime, string? Timeline = null, double TimelineTime = 0);

    /// <summary>
    /// The views, in the order they are taken. Floor heights: basement 0, ground 4, upper 8; the eye stands
    /// 1.6 m above the floor like the player's.
    /// </summary>
    public static readonly View[] Views =
    [
        new("cage-gate", new(3.0f, 1.62f, 3.0f), new(4.5f, 0.9f, 3.0f), Torch: false),
        new("cage-hairpin", new(3.0f, 1.62f, 3.0f), new(2.0f, 0.05f, 2.0f), Torch: false),
        new("basement-corridor", new(15.0f, 1.6f, 4.5f), new(16.0f, 1.3f, 13.0f), Torch: false),
        new("kitchen", new(13.5f, 5.6f, 9.5f), new(19.0f, 5.0f, 13.0f), Torch: false),
        new("stairwell", new(11.0f, 5.6f, 9.2f), new(11.0f, 2.2f, 13.0f), Torch: false),
        new("lamp-by-wall", new(7.5f, 1.6f, 1.6f), new(5.0f, 2.0f, 8.0f), Torch: false),
        new("torch-on-door", new(4.0f, 5.6f, 2.6f), new(6.0f, 5.1f, 3.0f), Torch: true),
        // The same door with the torch in hand but switched off: the held torch shows dark, its lens unlit.
        new("torch-off-in-hand", new(4.0f, 5.6f, 2.6f), new(6.0f, 5.1f, 3.0f), Torch: false, HeldOff: true),
        // The enemy in the basement corridor, facing the eye, in each of the ways it moves.
        new("enemy-stalk", new(15.0f, 1.6f, 4.4f), new(15.0f, 1.35f, 7.4f), Torch: true, new(new(15.0f, 0f, 7.4f), 180f, "New State", 0.3f)),
        new("enemy-run", new(15.0f, 1.6f, 4.4f), new(15.0f, 1.35f, 7.4f), Torch: true, new(new(15.0f, 0f, 7.4f), 180f, "mixamo_com", 0.3f)),
        new("enemy-catch", new(15.0f, 1.6f, 4.4f), new(15.0f, 1.35f, 7.4f), Torch: true, new(new(15.0f, 0f, 7.4f), 180f, null, 0.25f, "Catch", 0.35)),
        // The props a player handles, from where the player stands to use them.
        new("toolbox", new(7.5f, 1.6f, 6.2f), new(7.5f, 0.9f, 7.3f), Torch: true),
        new("bell", new(3.4f, 1.62f, 3.2f), new(5.5f, 1.8f, 2.5f), Torch: true),
        new("fire-pit", new(16.7f, 1.6f, 4.0f), new(18.4f, 0.4f, 4.0f), Torch: false),
        new("exit-door", new(2.2f, 1.6f, 13.0f), new(0.2f, 1.1f, 13.0f), Torch: true),
        new("storage-bottle", new(1.7f, 5.6f, 3.0f), new(0.45f, 5.13f, 3.0f), Torch: true),
        new("keypad-radio", new(17.4f, 5.6f, 1.8f), new(17.3f, 5.2f, 0.2f), Torch: true),
        new("kitchen-bucket", new(16.0f, 5.6f, 11.1f), new(16.0f, 4.9f, 12.4f), Torch: true),
        new("boarded-stairs", new(7.0f, 5.6f, 8.4f), new(7.0f, 5.0f, 9.8f), Torch: true),
        new("safe", new(17.6f, 9.6f, 4.0f), new(19.3f, 8.6f, 4.0f), Torch: true),
        // The enemy close up in the torch's beam, a step away, as the player sees it just before the catch.
        new("enemy-close", new(15.0f, 1.6f, 6.1f), new(15.0f, 1.75f, 7.4f), Torch: true, new(new(15.0f, 0f, 7.4f), 180f, "New State", 0.3f)),
        // Every room from its doorway or a corner, as a player walking in first sees it: by the room's own
        // lamp where it has one, by the torch where it has none.
        new("room-cage-workbench", new(5.0f, 1.6f, 5.2f), new(8.5f, 1.0f, 7.5f), Torch: false),
        new("room-pipe-corridor", new(1.0f, 1.6f, 9.0f), new(19.0f, 1.5f, 9.0f), Torch: false),
        new("room-fire", new(14.0f, 1.6f, 6.8f), new(14.5f, 0.8f, 0.5f), Torch: true),
        new("room-exit-hall", new(8.5f, 1.6f, 11.0f), new(1.5f, 1.0f, 15.0f), Torch: false),
        new("room-boiler", new(13.0f, 1.6f, 11.0f), new(18.5f, 1.2f, 14.5f), Torch: true),
        new("room-storage", new(5.3f, 5.6f, 1.0f), new(0.5f, 4.6f, 5.0f), Torch: false),
        new("room-closet", new(5.5f, 5.6f, 8.0f), new(0.5f, 4.8f, 9.0f), Torch: true),
        new("room-dark", new(5.4f, 5.6f, 15.0f), new(1.0f, 4.8f, 11.5f), Torch: true),
        new("room-hallway", new(9.0f, 5.6f, 0.6f), new(9.0f, 4.8f, 10.0f), Torch: false),
        new("room-living", new(12.6f, 5.6f, 7.4f), new(18.5f, 4.6f, 1.5f), Torch: false),
        new("room-kitchen", new(12.6f, 5.6f, 15.0f), new(18.5f, 4.6f, 9.5f), Torch: false),
        new("room-upper-hallway", new(10.5f, 9.6f, 14.5f), new(8.5f, 8.6f, 0.5f), Torch: false),
        new("room-bathroom", new(5.5f, 9.6f, 4.0f), new(0.5f, 8.7f, 4.2f), Torch: true),
        new("room-servant", new(5.4f, 9.6f, 14.0f), new(0.5f, 8.6f, 9.0f), Torch: false),
        new("room-study", new(12.6f, 9.6f, 4.0f), new(18.0f, 8.8f, 6.5f), Torch: false),
        new("room-bedroom", new(12.6f, 9.6f, 11.0f), new(18.5f, 8.8f, 14.5f), Torch: true),
    ];

    /// <summary>Frames the scene runs before the first picture: the chapter's opening has placed the player.</summary>
    public const int SettleFrames = 60;

    /// <summary>Frames each view is held before its picture, so anything that eases (fog, flares) settles.</summary>
    public const int FramesPerView = 12;

    private readonly Runtime runtime;
    private readonly string directory;
    private readonly StageCast cast;
    private readonly TextWriter output;
    private int taken;

    public PhotoTourDriver(Runtime runtime, string directory, StageCast cast, TextWriter? output = null)
    {
        this.runtime = runtime;
        this.directory = directory;
        this.cast = cast;
        this.output = output ?? Console.Out;
    }

    public int? ExitCode { get; private set; }

    /// <summary>The view shown on a frame of the tour, or -1 while the scene settles.</summary>
    public static int ViewOnFrame(long frame) => frame < SettleFrames ? -1 : (int)((frame - SettleFrames) / FramesPerView);

    /// <summary>True on the frame whose picture is kept for its view.</summary>
    public static bool IsPictureFrame(long frame) => frame >= SettleFrames && (frame - SettleFrames) % FramesPerView == FramesPerView - 1;

    public string PathOf(View v) => Path.Combine(directory, v.Name + ".png");

    public void BeforeFrame(long frame)
    {
        int i = ViewOnFrame(frame);
        if (i < 0 || i >= Views.Length) return;
        Stage(Views[i], cast);
        if (IsPictureFrame(frame) && runtime.Services.Find<IWindow>() is { } window)
        {
            try { Directory.CreateDirectory(directory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail($"the folder cannot be made ({e.Message})");
                return;
            }
            window.RequestScreenshot(PathOf(Views[i]));
        }
    }

    public void AfterFrame(long frame)
    {
        int i = ViewOnFrame(frame);
        if (i < 0) return;
        if (IsPictureFrame(frame) && i < Views.Length)
        {
            var window = runtime.Services.Find<IWindow>();
            bool written = window is { LastScreenshotWritten: true };
            if (ExitCode != null) return;
            if (window?.LastScreenshotProblem is string problem)
            {
                Fail($"{PathOf(Views[i])} could not be written ({problem})");
                return;
            }
            output.WriteLine(written ? $"photo {Views[i].Name}: {PathOf(Views[i])}" : $"photo {Views[i].Name}: not written (no window to read back)");
            if (written) taken++;
            if (i == Views.Length - 1) ExitCode = taken == Views.Length ? 0 : 1;
        }
    }

    // A picture that cannot be written ends the tour at once, with one line saying why, and exit code 1.
    private void Fail(string why)
    {
        Console.Error.WriteLine($"wakehouse: --photo-tour {directory}: {why}");
        ExitCode = 1;
    }

    /// <summary>
    /// Puts the main camera at the view. The player's own view is set aside (its controller and the virtual
    /// cameras would move the camera back at the end of the frame) and the HUD is hidden, so the picture is
    /// the house alone. The held torch follows the eye and is switched on or off for the view.
    /// </summary>
    internal static void Stage(View v, StageCast cast)
    {
        cast.HoldPlayer();
        foreach (var vc in SceneObject.FindObjectsOfType<VirtualCamera>()) vc.Enabled = false;
        SceneObject.Find("Hud")?.SetActive(false);
        if (v.Enemy is { } pose) PoseEnemy(pose, cast);
        var camera = Camera.main;
        if (camera == null) return;
        camera.Transform.Position = v.Eye;
        camera.Transform.LookAt(v.Target, Vector3.UnitY);
        var torch = SceneObject.FindWithTag("FlashLight");
        if (torch?.Transform.Parent is { } holder)
        {
            holder.Position = v.Eye;
            holder.Rotation = camera.Transform.Rotation;
        }
        if (torch != null && torch.ChildCount > 0)
        {
            var held = torch.GetChild(0);
            held.SetActive(v.Torch || v.HeldOff);
            if (held.ChildCount > 0) held.GetChild(0).SetActive(v.Torch);
        }
    }

    /// <summary>Takes the enemy off its rounds and holds it in the pose, the same on every frame of the view.</summary>
    private static void PoseEnemy(EnemyPose pose, StageCast cast)
    {
        var enemy = SceneObject.Find("Enemy");
        if (enemy == null) return;
        cast.HoldEnemy(enemy);
        foreach (var d in enemy.GetComponentsInChildren<PlayableDirector>(includeInactive: true))
            if (d.state == PlayState.Playing) d.Stop();
        enemy.Transform.Position = pose.Position;
        enemy.Transform.Rotation = MathEx.FromEuler(0, pose.Heading, 0);
        var animator = enemy.GetComponent<Animator>();
        if (pose.Timeline != null && enemy.FindChild("Timelines/" + pose.Timeline)?.GetComponent<PlayableDirector>() is { } timeline)
        {
            timeline.time = pose.TimelineTime;
            timeline.Evaluate();
        }
        else if (pose.State != null) animator?.Play(pose.State);
        if (animator != null && animator.CurrentState.Length > 0) animator.Play(animator.CurrentState, -1, pose.ClipTime);
    }

    public void Dispose() { }
}
