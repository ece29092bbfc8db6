using Wakehouse.Bench;

namespace Wakehouse.Tests.Drivers.Bench;

/// <summary>
/// A frame of play must not feed the garbage collector: once the scene has settled, walking the
/// benchmark's path through it allocates nothing, in the update or in the draw bookkeeping.
/// </summary>
public sealed class SteadyStateTests
{
    [Fact]
    public void Walking_through_the_house_shell_allocates_nothing()
    {
        AssertWalkAllocatesNothing("HouseTour", flares: false);
    }

    [Theory]
    [InlineData("HouseTour")]
    [InlineData("Game")]
    public void Walking_through_a_settled_scene_allocates_nothing(string scene) => AssertWalkAllocatesNothing(scene, flares: true);

    private static void AssertWalkAllocatesNothing(string scene, bool flares)
    {
        Log.Echo = false;
        using var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend, GameComposition.All);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.LoadNow(scene);
        if (!flares)
            foreach (var flare in SceneObject.FindObjectsOfType<Wakehouse.Effects.URPLensFlare>()) flare.Enabled = false;
        using var driver = new BenchDriver(runtime, seconds: 3600, GameDrivers.FindBenchCast, output: TextWriter.Null);

        // Settle: the first frames wake behaviours, merge the static batches and fill the caches; the
        // first fifteen seconds of a chapter also type its objective and run the start-up card and the
        // countdown, whose texts are made as they change. Steady play starts after that.
        for (int f = 0; f < 900; f++) Frame(runtime, driver, f);

        long updateBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 900; f < 1500; f++)
        {
            Frame(runtime, driver, f);
            updateBytes += runtime.LastFrameTiming.UpdateBytes;
        }
        long whole = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, updateBytes);
        Assert.Equal(0, whole);
    }

    // Ten seconds of play at 60 frames a second covers physics steps on most frames and a long stretch of the path.
    private static void Frame(Runtime runtime, BenchDriver driver, long frame)
    {
        driver.BeforeFrame(frame);
        runtime.Step(1 / 60f);
    }

    [Fact]
    public void The_path_turns_back_at_its_end_and_stays_inside_the_house()
    {
        double oneWay = BenchPath.Length / BenchPath.Speed;
        Assert.Equal(BenchPath.At(oneWay * 0.25), BenchPath.At(oneWay * 1.75));
        Assert.Equal(BenchPath.At(0), BenchPath.At(oneWay * 2));
        for (double t = 0; t < oneWay * 2; t += 0.5)
        {
            var p = BenchPath.At(t);
            Assert.InRange(p.X, 0, 20);
            Assert.InRange(p.Z, 0, 16);
            Assert.InRange(p.Y, 0, 12);
        }
    }

    [Fact]
    public void The_report_names_every_budget_it_misses()
    {
        var within = new BenchReport
        {
            Backend = "headless",
            Update = new Spread(0.1, 1, 3),
            Frame = new Spread(7, 9, 20),
            FirstFrameMs = 900,
            PeakWorkingSetBytes = 200L << 20,
        };
        Assert.Empty(within.Missed());
        var over = within with { Update = new Spread(0.6, 2.5, 3), Frame = new Spread(9, 9, 9), UpdateBytesPerFrame = 8, FirstFrameMs = 1600, PeakWorkingSetBytes = 301L << 20 };
        Assert.Equal(new[] { "update median", "update p99", "update allocations", "first frame", "working set" }, over.Missed());
        // With a window the frame is what counts, and the update shares the processor with the rasteriser.
        Assert.Equal(new[] { "frame median", "update allocations", "first frame", "working set" }, (over with { Backend = "raylib" }).Missed());
    }

    [Fact]
    public void The_soak_reports_the_growth_after_its_first_minute_and_misses_its_budget_only_over_a_long_run()
    {
        // Settling: the first minute climbs 50 MB; then a slow 3 MB an hour with a sample caught high.
        var samples = new List<MemorySample>();
        for (double t = 0; t <= 1800; t += 5)
        {
            double rss = t < 60 ? 250 + t * 50 / 60 : 300 + (t - 60) * 3 / 3600 + (t == 900 ? 2 : 0);
            samples.Add(new MemorySample(t, rss, rss - 100, 20));
        }
        var trend = SoakTrend.Of(samples, settledSeconds: 60)!;
        Assert.Equal(60, trend.Settled.Seconds);
        Assert.InRange(trend.ResidentMbPerHour, 2.9, 3.1);
        Assert.InRange(trend.AnonymousMbPerHour, 2.9, 3.1);
        Assert.Equal(0, trend.ManagedMbPerHour, 6);

        var report = new BenchReport { Backend = "raylib", Frame = new Spread(5, 6, 7), Seconds = 1800, Memory = trend };
        Assert.Equal(new[] { "resident growth" }, report.Missed());
        Assert.Empty((report with { Seconds = 300 }).Missed()); // a short soak shows the trend, and is not judged
        Assert.Empty((report with { Memory = trend with { ResidentMbPerHour = 0.5 } }).Missed());
    }

    [Theory]
    [InlineData("VmRSS:", 364572)]
    [InlineData("RssAnon:", 244412)]
    [InlineData("RssFile:", 107548)] // the last line, with no line end after it
    [InlineData("VmSwap:", double.NaN)]
    public void The_soak_reads_its_figures_from_the_status_text(string key, double kilobytes)
    {
        var text = "Name:\tdotnet\nVmPeak:\t 9000000 kB\nVmRSS:\t  364572 kB\nRssAnon:\t  244412 kB\nRssFile:\t  107548 kB"u8;
        Assert.Equal(kilobytes, MemorySample.Kilobytes(text, System.Text.Encoding.ASCII.GetBytes(key)));
    }

    [Fact]
    public void Sampling_the_memory_makes_next_to_no_garbage()
    {
        // Garbage of the soak's own sits in the collector's youngest generation for minutes and shows as growth.
        var buffer = MemorySample.NewBuffer();
        MemorySample.Now(0, buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) MemorySample.Now(i, buffer);
        Assert.InRange((GC.GetAllocatedBytesForCurrentThread() - before) / 100, 0, 1024);
        if (OperatingSystem.IsLinux()) Assert.False(double.IsNaN(MemorySample.Now(0, buffer).AnonymousMb));
    }
}
