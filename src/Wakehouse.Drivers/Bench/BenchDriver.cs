using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Wakehouse.Bench;

/// <summary>
/// Runs the loaded scene for a number of seconds with the camera walking <see cref="BenchPath"/> and the
/// enemy, if the scene has one, on the walker's heels; then prints one line per figure. The first part of
/// the run is warm-up (JIT, first uploads, caches filling) and is left out of the figures.
/// </summary>
public sealed class BenchDriver : IFrameDriver
{
    // The enemy is sent back whenever it closes in, so it chases for the whole run instead of catching
    // the player and ending the scene.
    private const float EnemyCloseDistance = 4f;
    private const float EnemyRestartDistance = 9f;
    private const float EnemyRestartReach = 1.5f;

    private readonly Runtime runtime;
    private readonly double seconds;
    private readonly double warmUp;
    private readonly TextWriter output;
    private readonly Func<BenchCast> findCast;
    private readonly Stopwatch clock = new();

    private Transform? walker;
    private Transform? body;
    private Transform? prey;
    private int lunges;
    private BenchEnemy? enemy;
    private NavGraph nav = NavGraph.StraightLine;
    private bool found;

    private float[] update = new float[1 << 16];
    private float[] render = new float[1 << 16];
    private int measured;
    private long frames;
    private long updateBytes, renderBytes;
    private int allocationFrames;

    /// <summary>
    /// Seconds of play after which a chapter has settled: its objective has typed out and the start-up card
    /// and the countdown are gone, all of which make their texts as they change. Allocations count from here.
    /// </summary>
    public const float SettledAfterSeconds = 16f;
    private int gcAtStart = -1;
    private TimeSpan cpuAtStart;
    private int draws, culled;

    /// <summary>The opening stretch of the walk watched for hitches (a program or a draw state first used in play).</summary>
    public const double OpeningSeconds = 30;

    /// <summary>A frame longer than this in the opening is a hitch a player sees.</summary>
    public const double HitchMs = 50;
    private double longestOpening, longestOpeningAt;
    private int openingHitches, openingFrames;

    /// <param name="findCast">Finds the game's player and enemy in the loaded scene, once, on the first frame.</param>
    public BenchDriver(Runtime runtime, double seconds, Func<BenchCast> findCast, TextWriter? output = null)
    {
        this.runtime = runtime;
        this.seconds = seconds;
        this.findCast = findCast;
        warmUp = Math.Min(1.0, seconds * 0.2);
        this.output = output ?? Console.Out;
    }

    public int? ExitCode { get; private set; }

    /// <summary>
    /// Samples the resident memory every few seconds and reports its trend after the first minute; a
    /// scene without the player (the menu) is left as it is rather than walked.
    /// </summary>
    public bool Soak { get; init; }

    /// <summary>Seconds between the soak's samples of the resident memory.</summary>
    public const double SoakSampleSeconds = 5;

    /// <summary>The soak's trend counts from here: the first minute fills caches, pools and the driver's code.</summary>
    public const double SoakSettledSeconds = 60;

    private readonly List<MemorySample> memory = new(1024);
    private readonly byte[] statusBuffer = MemorySample.NewBuffer();
    private double nextSample;

    /// <summary>The figures once the run is over (null before).</summary>
    public BenchReport? Report { get; private set; }

    public void BeforeFrame(long frame)
    {
        if (!clock.IsRunning) clock.Start();
        if (!found) Find();
        Walk();
    }

    public void AfterFrame(long frame)
    {
        frames++;
        double elapsed = clock.Elapsed.TotalSeconds;
        if (elapsed <= OpeningSeconds) WatchOpening(elapsed);
        if (Soak && elapsed >= nextSample)
        {
            memory.Add(MemorySample.Now(elapsed, statusBuffer));
            nextSample += SoakSampleSeconds;
        }
        if (elapsed >= warmUp)
        {
            if (gcAtStart < 0)
            {
                gcAtStart = GC.CollectionCount(0);
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                runtime.ResetSystemTimes(); // the systems' figures cover the measured frames only
            }
            var t = runtime.LastFrameTiming;
            if (measured == update.Length)
            {
                Array.Resize(ref update, update.Length * 2);
                Array.Resize(ref render, render.Length * 2);
            }
            update[measured] = (float)t.UpdateMs;
            render[measured] = (float)t.RenderMs;
            measured++;
            if (Time.SinceStart >= SettledAfterSeconds)
            {
                updateBytes += t.UpdateBytes;
                renderBytes += t.RenderBytes;
                allocationFrames++;
            }
        }
        if (elapsed < seconds) return;
        var view = runtime.FindSystem<RenderSystem>()?.LastViews;
        if (view is { Count: > 0 }) { draws = view[0].Draws.Count; culled = view[0].Culled; }
        Report = MakeReport();
        Report.Print(output);
        ExitCode = 0;
    }

    /// <summary>Every frame of the opening counts, the warm-up's too: a hitch there is one a player meets.</summary>
    private void WatchOpening(double elapsed)
    {
        var t = runtime.LastFrameTiming;
        double ms = t.UpdateMs + t.RenderMs;
        openingFrames++;
        if (ms > HitchMs)
        {
            openingHitches++;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"bench: a {ms:0} ms frame {elapsed:0.00} s into the walk (frame {frames}: update {t.UpdateMs:0} ms, draw {t.RenderMs:0} ms)"));
        }
        if (ms > longestOpening)
        {
            longestOpening = ms;
            longestOpeningAt = elapsed;
        }
    }

    /// <summary>
    /// With a player in the scene the walk moves only its camera target (the view follows it) and turns the
    /// player: the player itself stays where the chapter put it, so no trigger volume sees it walk into a
    /// chapter's end. Without one the main camera itself walks.
    /// </summary>
    private void Find()
    {
        found = true;
        // The figures are what a frame costs, not how long the frame cap waits: the cap (the settings'
        // 60 by default) is lifted for the run.
        // A soak keeps the player's cap: it measures what steady play keeps, not how fast it can run.
        if (!Soak) runtime.Services.Display?.SetFrameCap(IDisplay.Uncapped, vsync: false);
        var cast = findCast();
        if (cast.CameraTarget != null && cast.Body != null)
        {
            walker = cast.CameraTarget;
            body = cast.Body;
        }
        else if (!Soak) walker = Camera.main?.Transform;
        enemy = cast.Enemy;
        prey = enemy?.Prey;
        nav = NavSurface.Find();
    }

    private void Walk()
    {
        if (walker == null || walker.SceneObject.IsDestroyed) return;
        double t = Time.SinceStartPrecise;
        var (p, ahead) = BenchPath.ViewAt(t);
        if (body != null)
        {
            var dir = ahead - p;
            body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            walker.Position = p;
        }
        else
        {
            walker.Position = p;
            walker.LookAt(ahead, Vector3.UnitY);
        }
        if (enemy != null && !enemy.Body.SceneObject.IsDestroyed)
        {
            enemy.KeepChasing();
            var target = prey ?? walker;
            if (Vector3.Distance(enemy.Body.Position, target.Position) < EnemyCloseDistance)
            {
                // Back off round the target, a different way each time, and come on again: onto a floor it
                // can walk from, not out into a wall or the garden, where it would stand and lose the chase.
                for (int tries = 0; tries < 16; tries++)
                {
                    lunges++;
                    float a = lunges * 2.4f;
                    var back = target.Position + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * EnemyRestartDistance;
                    if (nav.Snap(back, EnemyRestartReach, out var onFloor))
                    {
                        enemy.Body.Position = onFloor;
                        break;
                    }
                }
            }
        }
    }

    private BenchReport MakeReport()
    {
        var u = update.AsSpan(0, measured).ToArray();
        var r = render.AsSpan(0, measured).ToArray();
        var f = new float[measured];
        for (int i = 0; i < measured; i++) f[i] = u[i] + r[i];
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new BenchReport
        {
            Scene = runtime.ActiveScene.Name,
            Backend = runtime.Backend.Name,
            Seconds = clock.Elapsed.TotalSeconds,
            WarmUpSeconds = warmUp,
            Frames = frames,
            MeasuredFrames = measured,
            Update = Spread.Of(u),
            Render = Spread.Of(r),
            Frame = Spread.Of(f),
            AllocationFrames = allocationFrames,
            UpdateBytesPerFrame = allocationFrames == 0 ? 0 : (double)updateBytes / allocationFrames,
            RenderBytesPerFrame = allocationFrames == 0 ? 0 : (double)renderBytes / allocationFrames,
            Collections = gcAtStart < 0 ? 0 : GC.CollectionCount(0) - gcAtStart,
            PeakWorkingSetBytes = self.PeakWorkingSet64,
            CpuMsPerFrame = measured == 0 ? 0 : (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds / measured,
            FirstFrameMs = StartupTiming.FirstFrameMs,
            Draws = draws,
            Culled = culled,
            Enemy = enemy != null,
            OpeningFrames = openingFrames,
            OpeningLongestMs = longestOpening,
            OpeningLongestAt = longestOpeningAt,
            OpeningHitches = openingHitches,
            Memory = Soak ? SoakTrend.Of(memory, SoakSettledSeconds) : null,
            Systems = SystemTime.Lines(runtime.SystemTimes(), measured).ToList(),
        };
    }

    public void Dispose() { }
}

/// <summary>
/// The game's pieces the benchmark moves, found by the game in the loaded scene: the player's camera
/// target (the view follows it) and body, and the enemy. Any may be missing.
/// </summary>
public sealed record BenchCast(Transform? CameraTarget, Transform? Body, BenchEnemy? Enemy)
{
    public static BenchCast None { get; } = new(null, null, null);
}

/// <summary>The enemy as the benchmark keeps it: where it is, what it chases, and how to set it chasing.</summary>
public sealed record BenchEnemy(Transform Body, Transform? Prey, Action KeepChasing);

/// <summary>Median, 99th percentile and maximum of a set of frame times in milliseconds.</summary>
public readonly record struct Spread(double Median, double P99, double Max)
{
    public static Spread Of(float[] ms)
    {
        if (ms.Length == 0) return default;
        Array.Sort(ms);
        return new Spread(Rank(ms, 0.5), Rank(ms, 0.99), ms[^1]);
    }

    // Nearest rank: the smallest value that at least that share of the frames do not exceed.
    private static double Rank(float[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"median {Median:0.000} p99 {P99:0.000} max {Max:0.000}");
}

/// <summary>The figures of one benchmark run and the budgets they are held to.</summary>
public sealed record BenchReport
{
    public const double UpdateMedianBudgetMs = 0.5;
    public const double UpdateP99BudgetMs = 2.0;
    public const double FrameMedianBudgetMs = 8.0;
    public const double FirstFrameBudgetMs = 1500;
    public const long WorkingSetBudgetBytes = 300L * 1024 * 1024;

    public string Scene { get; init; } = "";
    public string Backend { get; init; } = "";
    public double Seconds { get; init; }
    public double WarmUpSeconds { get; init; }
    public long Frames { get; init; }
    public int MeasuredFrames { get; init; }
    public Spread Update { get; init; }
    public Spread Render { get; init; }
    public Spread Frame { get; init; }
    /// <summary>Frames the allocation figures cover: settled play only.</summary>
    public int AllocationFrames { get; init; }
    public double UpdateBytesPerFrame { get; init; }
    public double RenderBytesPerFrame { get; init; }
    public int Collections { get; init; }
    public long PeakWorkingSetBytes { get; init; }
    /// <summary>Processor time of every thread (the software rasteriser's too) per measured frame.</summary>
    public double CpuMsPerFrame { get; init; }
    public double FirstFrameMs { get; init; }
    public int Draws { get; init; }
    public int Culled { get; init; }
    public bool Enemy { get; init; }
    /// <summary>Frames in the opening <see cref="BenchDriver.OpeningSeconds"/> of the walk, warm-up included.</summary>
    public int OpeningFrames { get; init; }
    public double OpeningLongestMs { get; init; }
    /// <summary>Seconds into the walk of the opening's longest frame.</summary>
    public double OpeningLongestAt { get; init; }
    /// <summary>Frames of the opening over <see cref="BenchDriver.HitchMs"/>.</summary>
    public int OpeningHitches { get; init; }
    /// <summary>The soak's memory figures (null: not a soak).</summary>
    public SoakTrend? Memory { get; init; }

    /// <summary>What each system cost in each phase over the measured frames, in the composed order.</summary>
    public IReadOnlyList<string> Systems { get; init; } = [];

    /// <summary>Growth of the resident memory allowed in steady play, judged over a soak of <see cref="SoakJudgedSeconds"/> or more.</summary>
    public const double ResidentGrowthBudgetMbPerHour = 1.0;
    public const double SoakJudgedSeconds = 20 * 60;

    private bool Headless => Backend == "headless";

    /// <summary>
    /// The budgets this run missed. The update is held to its budget headless (with a window it shares the
    /// processor with the software rasteriser); the frame is held to its budget with a window.
    /// </summary>
    public IReadOnlyList<string> Missed()
    {
        var missed = new List<string>();
        if (Headless && Update.Median > UpdateMedianBudgetMs) missed.Add("update median");
        if (Headless && Update.P99 > UpdateP99BudgetMs) missed.Add("update p99");
        if (!Headless && Frame.Median > FrameMedianBudgetMs) missed.Add("frame median");
        if (!Headless && OpeningHitches > 0) missed.Add("opening hitches");
        if (UpdateBytesPerFrame > 0) missed.Add("update allocations");
        if (FirstFrameMs > FirstFrameBudgetMs) missed.Add("first frame");
        if (PeakWorkingSetBytes > WorkingSetBudgetBytes) missed.Add("working set");
        if (Memory is { } m && Seconds >= SoakJudgedSeconds && m.ResidentMbPerHour > ResidentGrowthBudgetMbPerHour) missed.Add("resident growth");
        return missed;
    }

    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"bench scene: {Scene} on {Backend}, {Seconds:0.0} s ({WarmUpSeconds:0.0} s warm-up left out){(Enemy ? ", enemy chasing" : "")}"));
        o.WriteLine(string.Create(c, $"bench frames: {Frames} ({MeasuredFrames} measured)"));
        o.WriteLine($"bench update ms: {Update}");
        o.WriteLine($"bench render ms: {Render}");
        o.WriteLine($"bench frame ms: {Frame}");
        o.WriteLine(AllocationFrames == 0
            ? string.Create(c, $"bench allocated bytes/frame: not measured (play settles after {BenchDriver.SettledAfterSeconds:0} s; run longer)")
            : string.Create(c, $"bench allocated bytes/frame: update {UpdateBytesPerFrame:0.#} render {RenderBytesPerFrame:0.#} over {AllocationFrames} settled frames (gen0 collections {Collections})"));
        o.WriteLine(string.Create(c, $"bench peak working set: {PeakWorkingSetBytes / (1024.0 * 1024.0):0.0} MB"));
        o.WriteLine(string.Create(c, $"bench first frame: {FirstFrameMs:0} ms after start"));
        o.WriteLine(string.Create(c, $"bench draws/frame: {Draws} ({Culled} culled)"));
        o.WriteLine(string.Create(c, $"bench cpu ms/frame: {CpuMsPerFrame:0.00} (all threads)"));
        o.WriteLine(string.Create(c, $"bench opening {Math.Min(Seconds, BenchDriver.OpeningSeconds):0} s: longest frame {OpeningLongestMs:0.0} ms at {OpeningLongestAt:0.00} s, {OpeningHitches} of {OpeningFrames} frames over {BenchDriver.HitchMs:0} ms"));
        // The floor run: the same walk with every surface shaded flat, so frame ÷ floor is one sitting's figure.
        if (!Headless && Environment.GetEnvironmentVariable("WAKEHOUSE_FLAT_SHADING")?.Trim() == "1")
            o.WriteLine("bench shading: flat (WAKEHOUSE_FLAT_SHADING=1), the rasteriser's floor for these draws");
        if (Memory is { } soak) soak.Print(o);
        foreach (var line in Systems) o.WriteLine($"bench system {line}");
        var missed = Missed();
        o.WriteLine(missed.Count == 0 ? "bench budgets: all met" : $"bench budgets: missed {string.Join(", ", missed)}");
    }
}

/// <summary>One look at the process's memory: resident in all, its anonymous part (heaps, driver buffers) and what the managed heap holds.</summary>
public readonly record struct MemorySample(double Seconds, double ResidentMb, double AnonymousMb, double ManagedMb)
{
    /// <summary>Room for /proc/self/status, kept by the caller from sample to sample.</summary>
    public static byte[] NewBuffer() => new byte[16 * 1024];

    /// <summary>
    /// Takes a sample, reading the status text into <paramref name="status"/> and parsing it in place: the
    /// soak must not make garbage of its own, which would sit in the collector's youngest generation (it
    /// is collected seldom in steady play) and show as resident growth of a few megabytes an hour.
    /// </summary>
    public static MemorySample Now(double seconds, byte[] status)
    {
        double resident = double.NaN, anonymous = double.NaN;
        // Linux splits the resident set: anonymous memory is what the process made (heaps, the driver's
        // buffers and code), the rest is mapped files (libraries, assets) that the system may drop.
        try
        {
            int length;
            using (var file = File.OpenHandle("/proc/self/status"))
                length = RandomAccess.Read(file, status, 0);
            var text = status.AsSpan(0, length);
            resident = Kilobytes(text, "VmRSS:"u8) / 1024.0;
            anonymous = Kilobytes(text, "RssAnon:"u8) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (double.IsNaN(resident)) resident = Environment.WorkingSet / (1024.0 * 1024.0);
        // What the collector holds from the system, garbage and free room included: the anonymous memory
        // less this is the native side's (the driver's buffers and code, Raylib's, the runtime's own).
        return new MemorySample(seconds, resident, anonymous, GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0));
    }

    /// <summary>The number of kilobytes on the line of /proc/self/status that starts with <paramref name="key"/> (NaN: no such line).</summary>
    public static double Kilobytes(ReadOnlySpan<byte> text, ReadOnlySpan<byte> key)
    {
        for (int at = 0; at < text.Length;)
        {
            var line = text[at..];
            int end = line.IndexOf((byte)'\n');
            if (end >= 0) line = line[..end];
            if (line.StartsWith(key))
            {
                var digits = line[key.Length..].Trim(" \t"u8);
                int stop = digits.IndexOf(" "u8);
                if (stop >= 0) digits = digits[..stop];
                return double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var kb) ? kb : double.NaN;
            }
            if (end < 0) break;
            at += end + 1;
        }
        return double.NaN;
    }
}

/// <summary>
/// What a soak's samples say: the resident memory once settled and at the end, and its growth in MB an
/// hour by a least-squares line through the settled samples (a single end-to-end difference would swing
/// with whatever the last sample caught mid-frame).
/// </summary>
public sealed record SoakTrend(int Samples, MemorySample Settled, MemorySample Last, double ResidentMbPerHour, double AnonymousMbPerHour, double ManagedMbPerHour)
{
    /// <summary>The trend over the samples from <paramref name="settledSeconds"/> on (all of them if the run is shorter).</summary>
    public static SoakTrend? Of(IReadOnlyList<MemorySample> samples, double settledSeconds)
    {
        var used = samples.Where(s => s.Seconds >= settledSeconds).ToList();
        if (used.Count < 2) used = samples.ToList();
        if (used.Count == 0) return null;
        return new SoakTrend(used.Count, used[0], used[^1],
            Slope(used, s => s.ResidentMb), Slope(used, s => s.AnonymousMb), Slope(used, s => s.ManagedMb));
    }

    /// <summary>Least-squares slope in MB an hour; 0 with fewer than two samples.</summary>
    private static double Slope(List<MemorySample> s, Func<MemorySample, double> y)
    {
        if (s.Count < 2) return 0;
        double mx = s.Average(p => p.Seconds), my = s.Average(y);
        double num = 0, den = 0;
        foreach (var p in s)
        {
            num += (p.Seconds - mx) * (y(p) - my);
            den += (p.Seconds - mx) * (p.Seconds - mx);
        }
        return den == 0 ? 0 : num / den * 3600;
    }

    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"bench soak resident: {Settled.ResidentMb:0.0} MB at {Settled.Seconds:0} s, {Last.ResidentMb:0.0} MB at {Last.Seconds:0} s; trend {ResidentMbPerHour:+0.00;-0.00} MB/hour over {Samples} samples"));
        o.WriteLine(string.Create(c, $"bench soak parts: anonymous {Settled.AnonymousMb:0.0} -> {Last.AnonymousMb:0.0} MB ({AnonymousMbPerHour:+0.00;-0.00} MB/hour), of it the managed heap {Settled.ManagedMb:0.0} -> {Last.ManagedMb:0.0} MB ({ManagedMbPerHour:+0.00;-0.00} MB/hour)"));
    }
}

