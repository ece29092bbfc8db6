using System.Globalization;
using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Recording;

/// <summary>
/// Records what the player hears to a stereo WAV file (<c>--record-audio PATH</c>), sound card or not. Left
/// to itself in the Game scene it plays a scripted walk: ten seconds along the basement's long corridor,
/// eastwards, past the enemy stalking the other way a few steps to the player's left; otherwise it records
/// whatever else drives the run. At the end it writes the file and prints each ear's level, half a second
/// at a time.
/// </summary>
public sealed class AudioRecordingDriver : IFrameDriver
{
    public const float WalkSeconds = 10f;
    // The player's line and the enemy's, a corridor's width apart (the enemy on the player's left, +z).
    public static readonly Vector3 PlayerFrom = new(4f, 1f, 7.4f), PlayerTo = new(18f, 1f, 7.4f);
    public static readonly Vector3 EnemyFrom = new(16f, 0f, 9.6f), EnemyTo = new(8f, 0f, 9.6f);

    private readonly Runtime runtime;
    private readonly string path;
    private readonly bool walk;
    private readonly StageCast cast;
    private readonly TextWriter output;
    private Transform? player;
    private Transform? enemy;
    private double time;

    public AudioRecordingDriver(Runtime runtime, string path, bool walk, StageCast cast, TextWriter? output = null)
    {
        this.runtime = runtime;
        this.path = path;
        this.walk = walk;
        this.cast = cast;
        this.output = output ?? Console.Out;
        Recorder = new AudioRecorder();
        runtime.GetSystem<AudioSystem>().Recorder = Recorder;
    }

    public AudioRecorder Recorder { get; }

    public int? ExitCode { get; private set; }

    public void BeforeFrame(long frame)
    {
        if (!walk) return;
        if (player == null) Find();
        float k = (float)Math.Clamp(time / WalkSeconds, 0, 1);
        if (player != null)
        {
            player.Position = Vector3.Lerp(PlayerFrom, PlayerTo, k);
            player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing east
        }
        if (enemy != null) enemy.Position = Vector3.Lerp(EnemyFrom, EnemyTo, k);
    }

    private void Find()
    {
        var p = SceneObject.FindWithTag("Player");
        if (p == null) return;
        player = p.Transform;
        // The walk is scripted: the controller would otherwise hold the player where the chapter put it.
        cast.HoldPlayer();
        var e = cast.FindEnemy();
        if (e == null) return;
        enemy = e.Transform;
        enemy.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f); // facing west
    }

    public void AfterFrame(long frame)
    {
        time += Time.UnscaledDeltaTime;
        if (walk && time >= WalkSeconds) ExitCode = 0;
    }

    public void Dispose()
    {
        runtime.GetSystem<AudioSystem>().Recorder = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            // Written beside the target first, so a failed write never leaves half a file under its name.
            var temp = path + ".part";
            Recorder.Save(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"wakehouse: the recording could not be written to {path} ({e.Message})");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"record-audio: {Recorder.Seconds:0.0} s of stereo at {AudioRecorder.SampleRate} Hz written to {path}"));
        var levels = Recorder.Levels(0.5f);
        for (int i = 0; i < levels.Length; i++)
            output.WriteLine(string.Create(c, $"record-audio level {i * 0.5f:0.0}-{i * 0.5f + 0.5f:0.0} s: left {Db(levels[i].Left),6:0.0} dB  right {Db(levels[i].Right),6:0.0} dB"));
    }

    private static float Db(float rms) => rms > 1e-6f ? 20f * MathF.Log10(rms) : -120f;
}
