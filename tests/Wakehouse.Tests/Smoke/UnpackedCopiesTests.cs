/*
 * Gives UnpackedCopies made-up folders under a temporary root, so its removal rule is checked
 * without unpacking a real game. RemoveOthers takes the folder of the current build and a callback
 * that says whether a folder is in use, which lets a test declare one running without starting a
 * process. The real in-use check, MappedByAnyProcess, is tried separately on Linux against this
 * very test run.
 */
using Wakehouse.Shipping;

namespace Wakehouse.Tests.Smoke;

/// <summary>The single file's unpacked folders under ~/.net/Wakehouse/: another build's is removed once nothing runs from it.</summary>
public sealed class UnpackedCopiesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-unpacked-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// With game false the folder lacks libraylib.so, the one difference in content between the
    /// stranger that must stay and the old copy that must go.
    /// </summary>
    private string Unpacked(string parent, string name, bool game = true)
    {
        string dir = Path.Combine(root, parent, name);
        Directory.CreateDirectory(Path.Combine(dir, "assets", "Resources"));
        if (game) File.WriteAllBytes(Path.Combine(dir, "libraylib.so"), new byte[1000]);
        return dir;
    }

    [Fact]
    public void Another_builds_copy_is_removed_but_not_one_in_use_nor_what_is_not_an_unpacked_game()
    {
        Log.Clear();
        string current = Unpacked("Wakehouse", "THISBUILD");
        string old = Unpacked("Wakehouse", "OLDBUILD");
        string running = Unpacked("Wakehouse", "RUNNING");
        string stranger = Unpacked("Wakehouse", "SOMETHINGELSE", game: false);

        // The trailing separator is there because AppContext.BaseDirectory ends in one too; the
        // current folder must still be recognised as itself and kept.
        int removed = UnpackedCopies.RemoveOthers(current + Path.DirectorySeparatorChar, dir => dir == running);

        Assert.Equal(1, removed);
        Assert.False(Directory.Exists(old));
        Assert.All(new[] { current, running, stranger }, d => Assert.True(Directory.Exists(d), d));
        Assert.Contains(Log.Texts(LogLevel.Info), t => t.StartsWith($"Removed another build's unpacked copy, {old} (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_is_not_an_unpacked_single_file_touches_nothing()
    {
        string current = Unpacked("bin", "Release"); // a build folder, not ~/.net/Wakehouse/<build>
        string beside = Unpacked("bin", "Debug");

        // The callback calls nothing in use and both folders hold libraylib.so, so only where they
        // lie can keep Debug from being removed.
        Assert.Equal(0, UnpackedCopies.RemoveOthers(current, _ => false));
        Assert.True(Directory.Exists(beside));
    }

    [Fact]
    public void A_folder_a_running_program_maps_files_from_is_in_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(UnpackedCopies.MappedByAnyProcess(AppContext.BaseDirectory)); // this test run's own assemblies
        Assert.False(UnpackedCopies.MappedByAnyProcess(root));
    }
}
