using System.Globalization;
using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Photo;

/// <summary>
/// Draws each of a list of views twice, once with the renderer's shortcuts (the split draw for small
/// moving lights, culling by room and portal) and once the plain way (every piece in the frustum, each
/// shaded whole), writes both pictures into a folder and compares them: a shortcut may save work, never
/// change the picture. The first views stand round the enemy's eye glow (a small light that moves) in the
/// basement corridor and beyond, with the torch on and off, the glow in the middle of the view and at its
/// edges, near and farther off; the rest sweep every floor through its doorways, the vent and both
/// stairwells, with the doors open and shut. Prints one line a view and exits 1 if any pair differs.
/// </summary>
public sealed class PictureCheckDriver : IFrameDriver
{
    /// <summary>Frames the scene runs before the first view: the chapter's opening has placed the player.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames a view is held before its picture, so anything that eases (flares, fog) settles.</summary>
    public const int HoldFrames = 6;

    /// <summary>A channel may differ by this much (of 255) between the two ways: rounding in the shader.</summary>
    public const int Tolerance = 3;

    /// <summary>Pixels beyond the tolerance allowed a picture: the odd edge pixel, never a region.</summary>
    public const int AllowedPixels = 16;

    /// <summary>
    /// A vertical third of a view whose brightest channel is no more than this (of 255) shows nothing but
    /// the clear colour. The darkest third of these views, torch off, is about 10.
    /// </summary>
    public const int BlankLevel = 5;

    /// <summary>
    /// The views. The basement corridor runs along +z from about z = 4 at x = 15; the enemy stands in it
    /// facing the eye, its glow 2.3 m up. Turning the eye left and right puts the glow's reach at either
    /// edge of the view, where its box on screen is cut by the view's own edge.
    /// </summary>
    public static readonly PhotoTourDriver.View[] Views = BuildViews(BuildSweep());

    private static PhotoTourDriver.View[] BuildViews((PhotoTourDriver.View View, string[] Open)[] sweep)
    {
        var views = new List<PhotoTourDriver.View>();
        var eye = new Vector3(15.0f, 1.6f, 4.4f);
        foreach (float enemyZ in new[] { 7.0f, 9.5f })
            foreach (float turn in new[] { -38f, 0f, 38f })
                foreach (bool torch in new[] { false, true })
                {
                    var enemy = new Vector3(15.0f, 0f, enemyZ);
                    var ahead = new Vector3(MathF.Sin(turn * MathEx.Deg2Rad), -0.05f, MathF.Cos(turn * MathEx.Deg2Rad));
                    var name = string.Create(CultureInfo.InvariantCulture, $"corridor-{enemyZ - eye.Z:0.0}m-turn{turn:0}-torch-{(torch ? "on" : "off")}");
                    // With the torch off it is still in hand, dark, as in play.
                    views.Add(new(name, eye, eye + ahead * 4f, torch, new(enemy, 180f, "New State", 0.3f), HeldOff: !torch));
                }
        // The enemy in the rooms off the corridor: the glow by a wall beside the eye, and seen past a door frame.
        views.Add(new("corridor-glow-by-wall", new(15.5f, 1.6f, 5.0f), new(14.0f, 1.9f, 8.5f), Torch: false, new(new(14.2f, 0f, 7.8f), 160f, "mixamo_com", 0.3f)));
        views.Add(new("fire-room-glow", new(16.7f, 1.6f, 4.0f), new(18.4f, 0.8f, 4.0f), Torch: false, new(new(19.0f, 0f, 3.0f), 270f, "New State", 0.6f)));
        views.Add(new("cage-glow", new(3.0f, 1.62f, 3.0f), new(5.5f, 1.2f, 4.5f), Torch: true, new(new(6.0f, 0f, 5.0f), 240f, "New State", 0.1f)));
        views.AddRange(sweep.Select(s => s.View));
        return views.ToArray();
    }

    /// <summary>The three doors of the house that shut a room off.</summary>
    public static readonly string[] Doors = ["Door (1)", "DoorUp", "Door (3)"];

    /// <summary>
    /// Views through the rooms, each with the doors it opens (the others shut). The enemy waits in its
    /// boiler room, seen from the corridor's doorway. Torch on where no lamp lights what is seen.
    /// </summary>
    public static readonly (PhotoTourDriver.View View, string[] Open)[] Sweep = BuildSweep();

    private static (PhotoTourDriver.View, string[])[] BuildSweep()
    {
        var waiting = new PhotoTourDriver.EnemyPose(new(16.0f, 0f, 13.0f), 180f, "New State", 0.3f);
        (PhotoTourDriver.View, string[]) V(string name, Vector3 eye, Vector3 target, bool torch, params string[] open) =>
            (new("rooms-" + name, eye, target, torch, waiting), open);
        return
        [
            // Basement.
            V("cage-to-corridor", new(5.0f, 1.6f, 4.5f), new(5.5f, 1.4f, 14.0f), false),
            V("cage-to-vent", new(8.4f, 0.7f, 5.0f), new(12.0f, 0.45f, 5.0f), true),
            V("duct-to-cage", new(11.5f, 0.55f, 5.0f), new(3.0f, 1.0f, 4.0f), true),
            V("corridor-west", new(19.0f, 1.6f, 9.0f), new(0.0f, 1.2f, 9.2f), false),
            V("corridor-to-exit-hall", new(8.2f, 1.6f, 8.6f), new(5.0f, 1.0f, 15.0f), false),
            V("corridor-to-boiler", new(17.0f, 1.6f, 8.4f), new(16.2f, 1.3f, 14.0f), false),
            V("fire-room-to-passage", new(14.0f, 1.6f, 2.5f), new(20.0f, 1.0f, 4.3f), true),
            V("exit-door-shut", new(5.0f, 1.6f, 13.5f), new(-3.0f, 1.0f, 12.8f), true),
            V("exit-door-open", new(5.0f, 1.6f, 13.5f), new(-3.0f, 1.0f, 12.8f), true, "Door (3)"),
            V("up-the-basement-stairs", new(11.0f, 1.6f, 9.3f), new(11.0f, 4.8f, 15.0f), false),
            V("down-the-basement-stairs", new(11.0f, 5.6f, 15.4f), new(11.0f, 0.8f, 8.0f), false),
            // Ground floor.
            V("hallway-south", new(9.0f, 5.6f, 15.0f), new(8.6f, 5.0f, 0.0f), false),
            V("hallway-to-storage-shut", new(9.5f, 5.6f, 4.0f), new(2.0f, 5.0f, 2.8f), true),
            V("hallway-to-storage-open", new(9.5f, 5.6f, 4.0f), new(2.0f, 5.0f, 2.8f), true, "Door (1)"),
            V("storage-to-hallway-shut", new(2.5f, 5.6f, 3.2f), new(10.0f, 5.0f, 3.0f), true),
            V("storage-to-hallway-open", new(2.5f, 5.6f, 3.2f), new(10.0f, 5.0f, 3.0f), true, "Door (1)"),
            V("closet-across-the-hallway", new(2.0f, 5.6f, 8.0f), new(12.0f, 5.0f, 8.5f), true),
            V("kitchen-to-dark-room", new(18.5f, 5.6f, 15.0f), new(2.0f, 5.0f, 15.2f), true),
            V("living-room-to-kitchen", new(16.0f, 5.6f, 1.8f), new(16.2f, 5.0f, 14.0f), false),
            V("living-room-to-alcove", new(16.5f, 5.6f, 3.0f), new(14.2f, 5.0f, -1.5f), true),
            V("up-the-upper-stairs", new(7.0f, 5.6f, 8.6f), new(7.0f, 9.0f, 15.0f), false),
            // Upper floor.
            V("upper-hallway-north", new(9.0f, 9.6f, 1.0f), new(9.2f, 9.0f, 16.0f), false),
            V("study-across-to-bathroom", new(17.5f, 9.6f, 4.2f), new(0.0f, 9.0f, 4.0f), true),
            V("hallway-to-servant-shut", new(9.5f, 9.6f, 14.5f), new(0.0f, 9.0f, 15.2f), true),
            V("hallway-to-servant-open", new(9.5f, 9.6f, 14.5f), new(0.0f, 9.0f, 15.2f), true, "DoorUp"),
            V("servant-to-hallway-shut", new(2.5f, 9.6f, 14.0f), new(12.0f, 9.0f, 15.0f), true),
            V("down-the-upper-stairs", new(7.0f, 9.6f, 15.4f), new(7.0f, 5.0f, 9.0f), false),
            V("bedroom-from-hallway", new(10.5f, 9.6f, 11.0f), new(20.0f, 9.0f, 12.0f), true),
        ];
    }

    /// <summary>Shuts every door of <see cref="Doors"/> but those the view opens (a door stands open at 100°, as its clip leaves it).</summary>
    private static void StageDoors(PhotoTourDriver.View view)
    {
        var open = Array.Find(Sweep, s => s.View.Name == view.Name).Open ?? [];
        foreach (var name in Doors)
        {
            var door = SceneObject.Find(name);
            if (door == null) continue;
            for (int c = 0; c < door.ChildCount; c++)
            {
                var hinge = door.GetChild(c);
                if (hinge.Name != "Hinge") continue;
                hinge.Transform.LocalRotation = MathEx.FromEuler(new Vector3(0, Array.IndexOf(open, name) >= 0 ? 100f : 0f, 0));
            }
        }
    }

    private readonly Runtime runtime;
    private readonly string directory;
    private readonly StageCast cast;
    private readonly TextWriter output;
    private int failed;
    /// <summary>Draws drawn in two on the split picture's frame: the shortcut must have been taken to be checked.</summary>
    private int splitDraws;
    /// <summary>Draws of the view the plain way and with the shortcuts, and the rooms it showed then.</summary>
    private int plainDraws, culledDraws, roomsSeen, shutPortals;

    public PictureCheckDriver(Runtime runtime, string directory, StageCast cast, TextWriter? output = null)
    {
        this.runtime = runtime;
        this.directory = directory;
        this.cast = cast;
        this.output = output ?? Console.Out;
    }

    public int? ExitCode { get; private set; }

    private const int FramesPerView = HoldFrames + 2;

    /// <summary>
    /// What a frame shows. Each view is held the plain way and its picture taken; then for one frame the
    /// eye turns round, with the shortcuts on; then the view again with the shortcuts, and its picture.
    /// Were a shortcut to leave the device in a state of its own (a scissor left on, say), what it then
    /// failed to draw would keep the turned frame's leftovers, or the clear colour, and the pair would
    /// differ; the enemy is held in the same pose throughout, so nothing else between them changes.
    /// </summary>
    private static (int View, bool Plain, bool Turned, bool Picture) Place(long frame)
    {
        long f = frame - SettleFrames;
        int step = (int)(f % FramesPerView);
        return ((int)(f / FramesPerView), step < HoldFrames, step == HoldFrames, step == HoldFrames - 1 || step == FramesPerView - 1);
    }

    public void BeforeFrame(long frame)
    {
        if (frame < SettleFrames) return;
        var (i, plain, turned, picture) = Place(frame);
        if (i >= Views.Length) return;
        var view = Views[i];
        PhotoTourDriver.Stage(turned ? view with { Target = view.Eye * 2f - view.Target } : view, cast);
        StageDoors(view);
        var render = runtime.GetSystem<RenderSystem>();
        render.SplitSmallLights = !plain;
        render.Culling = plain ? CullingMode.Off : CullingMode.Rooms;
        if (picture && runtime.Services.Find<IWindow>() is { } window)
            window.RequestScreenshot(PathOf(view, plain));
    }

    public void AfterFrame(long frame)
    {
        if (frame < SettleFrames) return;
        var (i, plain, turned, picture) = Place(frame);
        if (i >= Views.Length || turned || !picture) return;
        var last = runtime.GetSystem<RenderSystem>().LastViews is { Count: > 0 } views ? views[0] : null;
        if (plain)
        {
            plainDraws = last?.Draws.Count ?? 0;
            return;
        }
        splitDraws = last?.SplitDraws ?? 0;
        culledDraws = last?.Draws.Count ?? 0;
        roomsSeen = last?.RoomsSeen ?? 0;
        shutPortals = last?.ShutPortals ?? 0;
        output.WriteLine(Compare(Views[i]));
        if (i == Views.Length - 1)
        {
            runtime.GetSystem<RenderSystem>().SplitSmallLights = true;
            runtime.GetSystem<RenderSystem>().Culling = CullingMode.Rooms;
            output.WriteLine(failed == 0 ? $"picture check: all {Views.Length} views the same both ways" : $"picture check: {failed} of {Views.Length} views differ");
            ExitCode = failed == 0 ? 0 : 1;
        }
    }

    public string PathOf(PhotoTourDriver.View v, bool plain) => Path.Combine(directory, v.Name + (plain ? "-plain.png" : "-split.png"));

    private string Compare(PhotoTourDriver.View v)
    {
        string a = PathOf(v, plain: false), b = PathOf(v, plain: true);
        if (!File.Exists(a) || !File.Exists(b))
        {
            failed++;
            return $"picture check {v.Name}: not written (no window to read back)";
        }
        Texture split = Png.Load(a), plain = Png.Load(b);
        var d = PictureDifference.Of(split, plain, Tolerance);
        bool same = d.Pixels <= AllowedPixels;
        // Both ways wrong alike would compare the same: a third of the view with nothing drawn in it is
        // the fault this check was made for (the rest of the view cut off at a hard vertical line).
        int dark = Math.Min(PictureDifference.DarkestThird(split), PictureDifference.DarkestThird(plain));
        bool drawn = dark > BlankLevel;
        if (!same || !drawn) failed++;
        string verdict = !drawn ? "BLANK" : same ? "same" : "DIFFERS";
        return string.Create(CultureInfo.InvariantCulture,
            $"picture check {v.Name}: {verdict}, {splitDraws} draws split, {culledDraws} of {plainDraws} draws by room ({roomsSeen} rooms seen, {shutPortals} doors shut), {d.Pixels} pixels off by more than {Tolerance} (most {d.Most}){(d.Pixels > 0 ? $", columns {d.Left}..{d.Right}, rows {d.Top}..{d.Bottom}" : "")}, darkest third {dark}");
    }

    public void Dispose() { }
}

/// <summary>How two pictures of the same size differ: pixels with a channel off by more than a tolerance, and where.</summary>
public readonly record struct PictureDifference(int Pixels, int Most, int Left, int Right, int Top, int Bottom)
{
    public static PictureDifference Of(Texture a, Texture b, int tolerance)
    {
        if (a.Width != b.Width || a.Height != b.Height) return new(a.Width * a.Height, 255, 0, a.Width - 1, 0, a.Height - 1);
        int n = 0, most = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        var pa = a.Pixels;
        var pb = b.Pixels;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int k = (y * a.Width + x) * 4, off = 0;
                for (int c = 0; c < 3; c++) off = Math.Max(off, Math.Abs(pa[k + c] - pb[k + c]));
                most = Math.Max(most, off);
                if (off <= tolerance) continue;
                n++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return n == 0 ? new(0, most, 0, 0, 0, 0) : new(n, most, left, right, top, bottom);
    }

    /// <summary>The brightest channel (of 255) in the darkest of the picture's left, middle and right thirds.</summary>
    public static int DarkestThird(Texture t)
    {
        Span<int> brightest = stackalloc int[3];
        var p = t.Pixels;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int k = (y * t.Width + x) * 4, third = Math.Min(2, x * 3 / t.Width);
                brightest[third] = Math.Max(brightest[third], Math.Max(p[k], Math.Max(p[k + 1], p[k + 2])));
            }
        return Math.Min(brightest[0], Math.Min(brightest[1], brightest[2]));
    }
}
