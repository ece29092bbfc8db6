/*
 * Writes damaged JSON into a temporary assets folder and checks how the game's readers respond.
 * The theory expects scene, build list, walkthrough and input script readers to throw with the
 * place and reason, while the item name test expects a fallback and a logged error instead. xUnit
 * builds a new instance for each case, so each gets its own folder, deleted afterwards.
 */
using Wakehouse;
using Wakehouse.Autoplay;
using Wakehouse.Game;

namespace Wakehouse.Tests.Content;

/// <summary>
/// Half a character (a lone surrogate escape) is legal JSON syntax but not text: every data file that holds
/// one, in a value or a member name, is refused as damaged like any other bad file, never a crash.
/// </summary>
public sealed class HalfACharacterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-surrogate-").FullName;

    /// <summary>
    /// The log is static and outlives an instance, so it is emptied here; otherwise an error left
    /// by an earlier test could satisfy the log assertion below.
    /// </summary>
    public HalfACharacterTests() { Log.Echo = false; Log.Clear(); }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("scene", """{ "objects": [ { "name": "Door\ud800" } ] }""", "$.objects[0].name")]
    [InlineData("scene", """{ "objects": [ { "name\udc00": "Door" } ] }""", "$")]
    [InlineData("build list", """{ "scenes": [ "MainMenu", "Game\ud800" ] }""", "$.scenes[1]")]
    [InlineData("walkthrough", """{ "steps": [ { "tap": "/Hud/\ud800" } ] }""", "$.steps[0].tap")]
    [InlineData("input script", """{ "events": [ { "frame": 1, "print": [ "\ud800" ] } ] }""", "$.events[0].print[0]")]
    public void A_file_holding_half_a_character_is_refused_at_the_place(string reader, string json, string path)
    {
        // The build list reader receives only the assets root, so its file needs this exact name
        // and folder. The other readers are handed the path.
        string file = Path.Combine(root, "Scenes", reader == "build list" ? "build.json" : "Test.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);

        var e = Assert.Throws<DataFileException>(() =>
        {
            switch (reader)
            {
                case "scene":
                    using (var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: root)) runtime.SceneFiles.ReadScene(file);
                    break;
                case "build list": FileSceneSource.ReadBuildList(new AssetLocator(root)); break;
                case "walkthrough": Walkthrough.Load(file); break;
                // Takes the input script row and any unknown label, so a new kind of reader needs
                // its own case above.
                default: Scripting.InputScript.Load(file, GameDrivers.Facts); break;
            }
        });
        Assert.Equal(path, e.JsonPath);
        Assert.Contains("half a character", e.Reason);
    }

    [Fact]
    public void An_item_name_table_holding_half_a_character_shows_the_items_own_name()
    {
        string resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);
        // The table is written before the runtime is created over the same folder. Its one entry
        // is damaged, so the lookup must return the key, Hammer, without throwing.
        File.WriteAllText(Path.Combine(resources, ItemNames.Resource + ".json"), """{ "Hammer": "Claw hammer\ud800" }""");
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: root);

        Assert.Equal("Hammer", ItemNames.Display("Hammer"));
        Assert.Contains(Log.Texts(LogLevel.Error), t => t.Contains("half a character"));
    }
}
