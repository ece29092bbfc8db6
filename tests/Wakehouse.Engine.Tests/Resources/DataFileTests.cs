
/*
 * Checks that a refused data file is reported with the name it was asked by, the JSON path and the
 * reason, using one file in a temporary folder made afresh for each test case.
 */
namespace Wakehouse.Engine.Tests.ResourceReading;

/// <summary>Every data file is read one way, and every refusal names the file, the place and the reason.</summary>
public sealed class DataFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-data-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(null, "$", "the file does not exist")]
    [InlineData("{ \"a\": 1, \"a\": 2 }", "$", "bad JSON")]
    [InlineData("{\n  \"a\": tru }", "$", "bad JSON at line 2, column ")]
    [InlineData("dir", "$", "cannot be read")]
    public void A_file_that_cannot_be_read_as_JSON_is_refused_naming_it(string? content, string path, string reason)
    {
        // Null leaves the file missing and "dir" puts a folder in its place, so these two fail
        // before there is any text to parse.
        var file = Path.Combine(root, "x.json");
        if (content == "dir") Directory.CreateDirectory(file);
        else if (content != null) File.WriteAllText(file, content);

        var e = Assert.Throws<DataFileException>(() => DataFile.ReadNode(file, "Config/x.json"));
        Assert.Equal(("Config/x.json", path), (e.File, e.JsonPath));
        Assert.StartsWith(reason, e.Reason);
        Assert.Equal($"Config/x.json: {path}: {e.Reason}", e.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // The line break ends the comment; without it the list would be commented out as well. A
        // count of 2 shows that a trailing comma adds no empty element.
        var node = DataFile.ParseNode("{ // the list\n \"a\": [1, 2,], }", "x.json");
        Assert.Equal(2, node!["a"]!.AsArray().Count);
    }
}
