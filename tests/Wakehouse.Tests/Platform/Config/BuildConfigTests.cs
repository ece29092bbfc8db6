/*
 * Checks the build configuration, the opener of web links and the device clock, each in a test
 * class with its own headless world built with the engine composition. xUnit makes a new instance
 * of the class for each test, so the world is fresh, and Dispose ends it. The code under test is
 * reached mostly through static members such as BuildConfig.Current, LinkOpener.Open and
 * DeviceClock.Now, which answer for the run started last. Several tests start a second run on
 * purpose to see what it does or does not take over.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Platform.Config;

public sealed class BuildConfigTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The broken variants below start from the real file, so the edit a test makes is the only
    /// thing wrong with it.
    /// </summary>
    private string ShippedText => File.ReadAllText(world.Runtime.Assets.PathOf(BuildConfig.RelativePath));

    [Fact]
    public void The_shipped_file_configures_test_ad_units_both_store_identities_and_web_addresses()
    {
        var config = BuildConfig.Current;
        // Checked first, because a file that fails to load leaves an empty configuration and a
        // logged error.
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.True(config.Ads.TestMode);
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", config.Ads.Primary.InterstitialUnit);
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", config.Ads.Primary.RewardedUnit);
        Assert.Contains("SIMULATOR", config.Ads.Primary.TestDeviceIds);
        Assert.All(new[] { config.Ads.Second.GameId, config.Ads.Second.VideoPlacement, config.Ads.Second.RewardedVideoPlacement },
            v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.NotEqual(config.Ads.Second.VideoPlacement, config.Ads.Second.RewardedVideoPlacement);
        // On the desktop the rating buttons open the store's web page of the game.
        Assert.Equal("https://cobblenook.example/games/wakehouse", config.StorePageAddress);
        // Being in Addresses matters: LinkOpener refuses an address that is not configured, so the
        // rating button would do nothing.
        Assert.Contains(config.StorePageAddress, config.Addresses);
        Assert.All(new[] { config.Links.Facebook, config.Links.Instagram, config.Links.Website,
                           config.MoreGamesAddress("Cobblenook")!, config.PrivacyPolicyAddress("Cobblenook")! },
            a => Assert.True(LinkOpener.IsWebAddress(a), a));
        // A known store identity without such a page answers with an empty address, an unknown
        // identity with null. Callers can tell the two apart, so keep both cases distinct.
        Assert.Equal("", config.MoreGamesAddress("Morvane"));
        Assert.Equal("", config.PrivacyPolicyAddress("Morvane"));
        Assert.Null(config.MoreGamesAddress("Elsewhere"));
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        // what to do to the shipped file, the JSON path the error names, a word of the reason
        { "remove ads.primary.rewardedUnit", "$.ads.primary", "rewardedUnit" },
        { "set storeName=Nowhere", "$.storeName", "store identity" },
        { "set links.website=file:///etc/passwd", "$.links.website", "http" },
        { "set stores.Cobblenook.moreGames=javascript:alert(1)", "$.stores.Cobblenook.moreGames", "http" },
        { "set ads.testMode=yes", "$.ads.testMode", "" },
        { "set extra=1", "$", "extra" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_name_the_json_path_and_the_reason(string change, string path, string reason)
    {
        var node = JsonNode.Parse(ShippedText)!.AsObject();
        var (verb, rest) = (change.Split(' ')[0], change.Split(' ', 2)[1]);
        var (target, value) = rest.Contains('=') ? (rest.Split('=', 2)[0], rest.Split('=', 2)[1]) : (rest, "");
        var parts = target.Split('.');
        var parent = node;
        // Walks down to the object that holds the last name: for "links.website" it stops at
        // "links" and edits "website" there.
        foreach (var p in parts[..^1]) parent = parent[p]!.AsObject();
        // Only "1" becomes a JSON number; other values are written as strings. That is why "yes"
        // reaches testMode with the wrong type.
        if (verb == "remove") parent.Remove(parts[^1]);
        else parent[parts[^1]] = value == "1" ? JsonValue.Create(1) : JsonValue.Create(value);

        var e = Assert.Throws<DataFileException>(() => BuildConfig.Parse(node.ToJsonString(), "build.json"));
        Assert.Equal("build.json", e.File);
        // A prefix match lets the error name a deeper place than the row does. For the row with
        // "$" the path says little, and the word "extra" in the message carries the check.
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Edits the raw text and not a JsonNode, because a JSON object in memory cannot hold the same
    /// key twice.
    /// </summary>
    [Theory]
    [InlineData("storeName", "Duplicate")]      // the key written twice: which one is meant?
    [InlineData("applicationIdentifier", "null")] // a required value left null
    public void A_repeated_key_or_a_null_value_is_refused(string key, string reason)
    {
        var text = ShippedText;
        int at = text.IndexOf($"\"{key}\"", StringComparison.Ordinal);
        Assert.True(at > 0, key);
        // The null case swaps the quoted value after the key for a bare null. The duplicate case
        // inserts a second pair just before the existing one, giving "storeName": "Cobblenook",
        // "storeName": and then the shipped value.
        text = reason == "null"
            ? System.Text.RegularExpressions.Regex.Replace(text, $"\"{key}\"\\s*:\\s*\"[^\"]*\"", $"\"{key}\": null")
            : text.Insert(at, $"\"{key}\": \"Cobblenook\", ");
        var e = Assert.Throws<DataFileException>(() => BuildConfig.Parse(text, "build.json"));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_missing_file_leaves_the_game_running_without_ads_or_links_and_says_which_file()
    {
        var dir = Directory.CreateTempSubdirectory("wakehouse-config-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Scenes"));
            // The using variable sits inside the try block, so the runtime is disposed before the
            // finally block deletes its folder.
            using var runtime = new Runtime(new HeadlessBackend(), PlatformComposition.WithEngine, null, dir.FullName);
            // Current falls back to the shared Empty instance and not to null, so callers can read
            // it without a null check.
            Assert.Same(BuildConfig.Empty, BuildConfig.Current);
            Assert.Contains(Log.Texts(LogLevel.Error), t => t.Contains(Path.Combine(dir.FullName, "Config", "build.json")));
            Assert.Empty(BuildConfig.Current.Addresses);
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>
/// Exercises link opening without starting a process: the replaced Launcher records each start
/// request in the started list, and the replaced IsProgram decides which opener paths exist.
/// </summary>
public sealed class LinkOpenerTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);
    private readonly List<ProcessStartInfo> started = new();
    private readonly LinkOpener opener;

    public LinkOpenerTests()
    {
        // This has to be the instance that the static LinkOpener.Open uses, otherwise the replaced
        // launcher would not be called.
        opener = world.Runtime.Services.Get<LinkOpener>();
        opener.Launcher = info => { started.Add(info); return true; };
        // This machine may have no desktop opener installed: stand in one where each system keeps it.
        opener.IsProgram = path => path is "/usr/bin/xdg-open" or "/usr/bin/open" || path.EndsWith(@"\explorer.exe", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_configured_page_starts_the_desktop_opener_directly_with_the_address_as_its_only_argument()
    {
        var url = BuildConfig.Current.Links.Website;
        Assert.True(LinkOpener.Open(url));

        var info = Assert.Single(started);
        // With no shell involved, the address is passed as one argument and its characters are not
        // interpreted. Arguments must stay empty, since Process.Start throws when it and
        // ArgumentList are both filled.
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("/usr/bin/xdg-open", info.FileName);
    }

    /// <summary>
    /// In the second row "bin" is relative and the downloads folder is not a system folder, so
    /// /usr/local/bin is the first entry that counts. In the last row the trailing slash must not
    /// hide /usr/bin or end up doubled in the result.
    /// </summary>
    [Theory]
    [InlineData(".:/usr/bin", "/usr/bin/xdg-open")]                            // the current folder first: passed over
    [InlineData("bin:/home/player/Downloads:/usr/local/bin:/usr/bin", "/usr/local/bin/xdg-open")]
    [InlineData("/home/player/Downloads", "/usr/local/bin/xdg-open")]          // no system folder in PATH: the usual ones
    [InlineData("", "/usr/local/bin/xdg-open")]
    [InlineData("/usr/bin/:/usr/local/bin", "/usr/bin/xdg-open")]              // PATH's order among system folders
    public void The_opener_is_taken_only_from_the_systems_own_folders(string path, string expected)
    {
        // The lookup is checked on Linux only; on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // An opener everywhere: in the current folder, in a downloads folder, and in the system's folders.
        var found = LinkOpener.FindInSystemFolders("xdg-open", path, _ => true);
        Assert.Equal(expected, found);
        var info = LinkOpener.OpenerFor("https://example.org/", path, p => p.StartsWith('/') && !p.StartsWith("/home", StringComparison.Ordinal));
        Assert.True(Path.IsPathFullyQualified(info!.FileName));
        // Here openers exist everywhere except in the system folders. The answer must be null, not
        // one of the others.
        Assert.Null(LinkOpener.OpenerFor("https://example.org/", ".:/home/player/bin", p => !LinkOpener.SystemFolders.Any(d => p.StartsWith(d + "/", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The second address shares its host with the configured store page, so matching by host or by
    /// prefix would let it through; the whole address has to match.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/phish", LogLevel.Error)]      // not in the configuration
    [InlineData("https://cobblenook.example/; rm -rf ~", LogLevel.Error)] // looks close, is not configured
    [InlineData("", LogLevel.Info)]                                       // a store identity without the page
    public void Anything_but_a_configured_address_opens_nothing(string url, LogLevel level)
    {
        Assert.False(LinkOpener.Open(url));
        Assert.Empty(started);
        Assert.NotEmpty(Log.Texts(level));
        if (level == LogLevel.Info) Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_store_deep_link_is_logged_as_something_a_desktop_cannot_open_not_as_an_error()
    {
        // A build that configures no store web page rates through the phone store's deep link.
        BuildConfig.Use(BuildConfig.Current with { StorePage = "" });
        // With no store web page set, StorePageAddress falls back to the phone store's link, which
        // is why Open is given something that is not a web address.
        Assert.StartsWith("market://details?id=", BuildConfig.Current.StorePageAddress);
        Assert.False(LinkOpener.Open(BuildConfig.Current.StorePageAddress));
        Assert.Empty(started);
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.Contains(BuildConfig.Current.StorePageAddress));
    }

    [Fact]
    public void A_headless_run_opens_no_browser_unless_a_launcher_is_given()
    {
        // A second world becomes the current run, so Open goes to its untouched opener and not to
        // the one the fixture prepared.
        using var bare = new HeadlessWorld(composition: PlatformComposition.WithEngine);
        Assert.False(LinkOpener.Open(BuildConfig.Current.Links.Website));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.Contains("Headless"));
    }

    [Fact]
    public void An_opener_that_will_not_start_is_logged_and_play_goes_on()
    {
        // A launcher that returns false stands for a program that did not start. Open has to pass
        // that on as false, with an information entry and no error.
        opener.Launcher = _ => false;
        Assert.False(LinkOpener.Open(BuildConfig.Current.Links.Facebook));
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.NotEmpty(Log.Texts(LogLevel.Info));
    }
}

public sealed class DeviceClockTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_set_clock_holds_still_and_moves_only_when_advanced()
    {
        // Five minutes before midnight at the end of a month: seven minutes later it is 00:02:12
        // on 1 November, so Advance must carry into the day and the month.
        var stamp = new DateTime(2024, 10, 31, 23, 55, 12);
        DeviceClock.Set(stamp);
        world.Frames(10);
        Assert.Equal(stamp, DeviceClock.Now);
        DeviceClock.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(stamp.AddMinutes(7), DeviceClock.Now);
        DeviceClock.Release();
        // The two readings are taken at different moments, so five seconds of slack on either side
        // keeps a slow machine from failing the test.
        Assert.InRange(DeviceClock.Now, DateTime.Now.AddSeconds(-5), DateTime.Now.AddSeconds(5));
    }

    /// <summary>
    /// The stored text keeps whole seconds and cuts the rest off: 17:08:09.750 reads back as
    /// 17:08:09, where rounding would give 17:08:10.
    /// </summary>
    [Fact]
    public void The_stored_text_of_a_moment_reads_back_to_the_same_second()
    {
        var moment = new DateTime(2025, 3, 4, 17, 8, 9, 750);
        var text = DeviceClock.ToText(moment);
        Assert.True(DeviceClock.TryParse(text, out var back));
        Assert.Equal(moment.AddMilliseconds(-750), back);
    }

    /// <summary>
    /// Bad text, null included, must give false and not an exception. The last row has the shape of
    /// a date and time, but month 13 and hour 25 do not exist.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a date")]
    [InlineData("31.13.2024 25:00:00")]
    public void A_text_that_is_not_a_date_time_does_not_read_back(string? text) =>
        Assert.False(DeviceClock.TryParse(text, out _));

    [Fact]
    public void Each_run_has_its_own_clock()
    {
        DeviceClock.Set(new DateTime(2000, 1, 1));
        // The fixture disposes this world again after the test, so disposing it twice has to be
        // harmless.
        world.Dispose();
        using var next = new Runtime(new HeadlessBackend(), PlatformComposition.WithEngine);
        Assert.NotEqual(new DateTime(2000, 1, 1), DeviceClock.Now);
    }
}
