using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wakehouse.Platform;

/// <summary>
/// What this build was configured with: the application and store identity, the ad units and placements,
/// and every address the game may open. Read from assets/Config/build.json; behaviours take their
/// identifiers from here and never spell one out themselves.
/// </summary>
public sealed record BuildConfig
{
    /// <summary>Where the file sits under the assets folder.</summary>
    public const string RelativePath = "Config/build.json";

    /// <summary>The two store identities the maker publishes under.</summary>
    public static readonly IReadOnlyList<string> StoreNames = new[] { "Cobblenook", "Morvane" };

    public required string ApplicationIdentifier { get; init; }

    /// <summary>
    /// The store's web page of this game, which the rating buttons open on the desktop, where nothing
    /// answers the phone store's deep link. Empty: the deep link as the phone build has it.
    /// </summary>
    public string StorePage { get; init; } = "";

    /// <summary>One of <see cref="StoreNames"/>: which store identity this build belongs to.</summary>
    public required string StoreName { get; init; }

    public required AdSettings Ads { get; init; }
    public required LinkSettings Links { get; init; }

    /// <summary>Per store identity, its more-games and privacy-policy pages.</summary>
    public required Dictionary<string, StoreLinks> Stores { get; init; }

    public sealed record AdSettings
    {
        /// <summary>Serve the networks' test ads instead of real ones.</summary>
        public required bool TestMode { get; init; }
        public required PrimaryNetwork Primary { get; init; }
        public required SecondNetwork Second { get; init; }
    }

    public sealed record PrimaryNetwork
    {
        public required bool Enabled { get; init; }
        public required string InterstitialUnit { get; init; }
        public required string RewardedUnit { get; init; }
        public required string AppOpenUnit { get; init; }
        public required List<string> TestDeviceIds { get; init; }
    }

    public sealed record SecondNetwork
    {
        public required bool Enabled { get; init; }
        public required string GameId { get; init; }
        public required string VideoPlacement { get; init; }
        public required string RewardedVideoPlacement { get; init; }
    }

    public sealed record LinkSettings
    {
        public required string Facebook { get; init; }
        public required string Instagram { get; init; }
        public required string Website { get; init; }
    }

    public sealed record StoreLinks
    {
        public required string MoreGames { get; init; }
        public required string PrivacyPolicy { get; init; }
    }

    /// <summary>The store's page of this game: its web page, or "market://details?id=" and the application identifier.</summary>
    [JsonIgnore]
    public string StorePageAddress => StorePage.Length > 0 ? StorePage : "market://details?id=" + ApplicationIdentifier;

    /// <summary>The more-games page of a store identity, or null when the identity is not configured.</summary>
    public string? MoreGamesAddress(string store) => Stores.TryGetValue(store, out var s) ? s.MoreGames : null;

    /// <summary>The privacy-policy page of a store identity, or null when the identity is not configured.</summary>
    public string? PrivacyPolicyAddress(string store) => Stores.TryGetValue(store, out var s) ? s.PrivacyPolicy : null;

    /// <summary>Every address a link may open: the only ones the link opener will start.</summary>
    [JsonIgnore]
    public IReadOnlySet<string> Addresses
    {
        get
        {
            var set = new HashSet<string>(StringComparer.Ordinal) { Links.Facebook, Links.Instagram, Links.Website };
            if (ApplicationIdentifier.Length > 0) set.Add(StorePageAddress);
            foreach (var s in Stores.Values) { set.Add(s.MoreGames); set.Add(s.PrivacyPolicy); }
            set.Remove("");
            return set;
        }
    }

    /// <summary>A build with no ads and no addresses: what the game runs with when the file is unusable.</summary>
    public static BuildConfig Empty { get; } = new()
    {
        ApplicationIdentifier = "",
        StoreName = "Cobblenook",
        Ads = new AdSettings
        {
            TestMode = true,
            Primary = new PrimaryNetwork { Enabled = false, InterstitialUnit = "", RewardedUnit = "", AppOpenUnit = "", TestDeviceIds = new() },
            Second = new SecondNetwork { Enabled = false, GameId = "", VideoPlacement = "", RewardedVideoPlacement = "" },
        },
        Links = new LinkSettings { Facebook = "", Instagram = "", Website = "" },
        Stores = new(),
    };

    private static readonly JsonSerializerOptions options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        RespectNullableAnnotations = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a configuration; <paramref name="file"/> names it in errors.</summary>
    public static BuildConfig Parse(string json, string file)
    {
        var config = DataFile.Deserialize<BuildConfig>(json, file, options);
        if (!StoreNames.Contains(config.StoreName))
            throw new DataFileException(file, "$.storeName", $"'{config.StoreName}' is not a store identity; use one of {string.Join(", ", StoreNames)}");
        if (string.IsNullOrWhiteSpace(config.ApplicationIdentifier))
            throw new DataFileException(file, "$.applicationIdentifier", "the application identifier is empty");
        foreach (var (path, address) in config.AddressesByPath())
            if (address.Length > 0 && !LinkOpener.IsWebAddress(address))
                throw new DataFileException(file, path, $"'{address}' is not an http or https address");
        return config;
    }

    /// <summary>Reads a configuration file; throws <see cref="DataFileException"/> naming what is wrong.</summary>
    public static BuildConfig Load(string file) => Parse(DataFile.ReadText(file, file), file);

    private IEnumerable<(string Path, string Address)> AddressesByPath()
    {
        yield return ("$.storePage", StorePage);
        yield return ("$.links.facebook", Links.Facebook);
        yield return ("$.links.instagram", Links.Instagram);
        yield return ("$.links.website", Links.Website);
        foreach (var (name, s) in Stores)
        {
            yield return ($"$.stores.{name}.moreGames", s.MoreGames);
            yield return ($"$.stores.{name}.privacyPolicy", s.PrivacyPolicy);
        }
    }

    /// <summary>
    /// The configuration of the running game, read once per run from the assets folder. A missing or broken
    /// file is logged as an error and the game runs with <see cref="Empty"/>: no ads, no links.
    /// </summary>
    public static BuildConfig Current
    {
        get
        {
            var holder = Runtime.Require().Services.Get<BuildConfigHolder>();
            return holder.Config ??= LoadForRun(holder.Runtime);
        }
    }

    /// <summary>Replaces the running game's configuration (tests, tools).</summary>
    public static void Use(BuildConfig config) => Runtime.Require().Services.Get<BuildConfigHolder>().Config = config;

    private static BuildConfig LoadForRun(Runtime runtime)
    {
        var file = runtime.Assets.PathOf(RelativePath);
        try
        {
            return Load(file);
        }
        catch (DataFileException e)
        {
            Log.Error($"Build configuration {e.Message}. The game runs without ads or links until the file is fixed.");
            return Empty;
        }
    }
}

/// <summary>Keeps the configuration with the runtime, so each run (and each test) reads its own.</summary>
internal sealed class BuildConfigHolder : RuntimeService
{
    public BuildConfig? Config;
}
