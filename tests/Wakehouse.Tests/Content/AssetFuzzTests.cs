/*
 * Copies asset folders into a temporary folder, damages one file there at a time with a seeded
 * generator, and passes each damaged copy to the game's reader for that kind of file. The test
 * works through the target list on a background thread while the test thread watches a progress
 * counter, so an endless loop fails with the name of the copy being read. The worker writes the
 * counters, the failure list and the current description, and the test thread reads the failure
 * list after the join.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Wakehouse.Autoplay;
using Wakehouse.Scripting;

namespace Wakehouse.Tests.Content;

/// <summary>
/// Hostile copies of the other files the game reads: the input scripts and the walkthrough, the light
/// index, and the binary assets (the light atlases and probe grid, meshes, fonts). Each copy is refused
/// the way its reader refuses (a data-file error, or the reader's own fallback) or read; nothing may
/// escape and nothing may hang.
/// </summary>
public sealed class AssetFuzzTests : IDisposable
{
    private static readonly string Real = GameSceneRun.AssetsRoot;
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-assetfuzz-").FullName;
    private string Bake => Path.Combine(root, "Lightmaps", "Game");

    public AssetFuzzTests()
    {
        Log.Echo = false;
        // Whole folders are copied because a bake is loaded by name from its folder: damaging one
        // file must leave its neighbours intact.
        foreach (var rel in new[] { "Lightmaps/Game", "Resources/Meshes", "Fonts" })
        {
            Directory.CreateDirectory(Path.Combine(root, rel));
            foreach (var f in Directory.GetFiles(Path.Combine(Real, rel))) File.Copy(f, Path.Combine(root, rel, Path.GetFileName(f)));
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A target: its file, how many damaged copies, how a copy is made and how it is read (true: read, false: refused).</summary>
    private sealed record Target(string File, int Cases, bool Text, Func<string, bool> Read);

    /// <summary>
    /// The bake and mesh readers ignore the path they are given. They load by name through a
    /// locator rooted in the temporary folder, which is where the damaged copy lies.
    /// </summary>
    private IEnumerable<Target> Targets()
    {
        var assets = new AssetLocator(root);
        bool ReadBake(string _) => BakedLighting.Load(assets, "Game") != null;
        bool ReadMesh(string _)
        {
            // A new cache with caching off makes the mesh come from disk for each copy, not from
            // an earlier load.
            var cache = new ResourceCache(assets) { Caching = false };
            return cache.Load<MeshAsset>("Meshes/Bucket") != null;
        }
        bool Refused(Action read)
        {
            // DataFileException alone counts as a refusal. Other exceptions pass through to the
            // worker's catch and are recorded as failures.
            try { read(); return true; }
            catch (DataFileException) { return false; }
        }
        yield return new("Autoplay/chapter1-keyboard.json", 60, true, f => Refused(() => InputScript.Load(f, GameDrivers.Facts)));
        yield return new("Autoplay/chapter1-gamepad.json", 40, true, f => Refused(() => InputScript.Load(f, GameDrivers.Facts)));
        yield return new("Autoplay/walkthrough.json", 60, true, f => Refused(() => Walkthrough.Load(f)));
        yield return new("Lightmaps/Game/index.json", 60, true, ReadBake);
        yield return new("Lightmaps/Game/atlas-102.png", 40, false, ReadBake);
        yield return new("Lightmaps/Game/probes.bin", 30, false, ReadBake);
        yield return new("Resources/Meshes/Bucket.mesh", 60, false, ReadMesh);
        yield return new("Fonts/DejaVuSans.ttf", 60, false, f => FontFile.Problem(f) == null);
    }

    [Fact]
    public void Damaged_copies_of_scripts_bakes_meshes_and_fonts_are_refused_or_read_but_never_crash_or_hang()
    {
        var failures = new List<string>();
        int done = 0, refused = 0, read = 0, expected = 0;
        string current = "";
        var targets = Targets().ToList();
        // The sum is 60 + 40 + 60 + 60 + 40 + 30 + 60 + 60 = 410 copies, compared with the
        // finished count at the end.
        expected = targets.Sum(t => t.Cases);
        // The worker gets a stack of 64 << 20 bytes, or 64 MiB, since a stack overflow ends the
        // process instead of reaching the catch. As a background thread it cannot keep the process
        // alive if it hangs.
        var worker = new Thread(() =>
        {
            foreach (var t in targets)
            {
                // Scripts live in the real assets; a copy of each is damaged in the fuzz folder.
                string path = Path.Combine(root, t.File);
                if (!File.Exists(path))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.Copy(Path.Combine(Real, t.File), path);
                }
                // Kept in memory so that each seed damages the intact bytes and not the result of
                // the seed before.
                var original = File.ReadAllBytes(path);
                for (int seed = 0; seed < t.Cases; seed++)
                {
                    // Set before the mutation too, so an exception thrown while damaging the file
                    // is still reported under its name.
                    current = $"{t.File} seed {seed}";
                    try
                    {
                        // The seed depends on the case number and the path's length, so a reported
                        // failure can be repeated: seed 3 of the 25-character walkthrough path
                        // gives 3 * 7919 + 25 = 23782.
                        var rng = new Random(seed * 7919 + t.File.Length);
                        string what;
                        if (t.Text)
                        {
                            (what, var text) = SceneFuzzTests.Mutate(System.Text.Encoding.UTF8.GetString(original), rng);
                            File.WriteAllText(path, text);
                        }
                        else
                        {
                            (what, var bytes) = MutateBinary(original, rng);
                            File.WriteAllBytes(path, bytes);
                        }
                        current = $"{t.File} seed {seed}: {what}";
                        if (t.Read(path)) read++;
                        else refused++;
                    }
                    catch (Exception e)
                    {
                        failures.Add($"{current}\n  {e.GetType().Name}: {e.Message}\n  {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                    }
                    // Outside the try, so a copy counts as done whether it was read, refused or
                    // escaped.
                    Interlocked.Increment(ref done);
                }
                // The next target may be read together with this file, as the bake's index, atlas
                // and probes are, so it is made whole first.
                File.WriteAllBytes(path, original);
            }
        }, 64 << 20)
        { IsBackground = true };
        worker.Start();

        int seen = -1;
        var still = Stopwatch.StartNew();
        // Join gives up after 100 ms and returns false. The stopwatch restarts when the counter
        // moves, so the 20-second limit applies to a stretch without progress, not to the whole
        // run.
        while (!worker.Join(100))
        {
            if (done != seen) { seen = done; still.Restart(); }
            else if (still.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"a damaged file hung the game: {current}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {done} damaged files escaped:\n{string.Join("\n", failures.Take(15))}");
        Assert.Equal(expected, done);
        // If one count stayed at zero, the damage would be too harsh or too mild to exercise both
        // outcomes.
        Assert.True(refused > 0 && read > 0, $"refused {refused}, read {read}: the mutations should give both");
    }

    /// <summary>One hostile change to a binary file: cut, bytes flipped, a length or count made huge, zero or negative.</summary>
    private static (string What, byte[] Bytes) MutateBinary(byte[] original, Random rng)
    {
        var b = (byte[])original.Clone();
        // Headers and tables sit at the front: most changes land there.
        int At(int size) => rng.Next(2) == 0 ? rng.Next(Math.Max(1, Math.Min(b.Length - size, 256))) : rng.Next(Math.Max(1, b.Length - size));
        switch (rng.Next(4))
        {
            case 0:
                // The cut lies between 0 and the length minus one, so the copy is shorter than the
                // file and can be empty.
                int cut = rng.Next(b.Length);
                return ($"cut at byte {cut}", b[..cut]);
            case 1:
                for (int i = 0, n = rng.Next(1, 8); i < n; i++) b[At(1)] = (byte)rng.Next(256);
                return ("bytes flipped", b);
            case 2:
                // At(4) leaves room for the four-byte write in a file longer than four bytes.
                int at = At(4);
                uint value = new[] { 0u, 1u, 0x7FFFFFFFu, 0x80000000u, 0xFFFFFFFFu, 0xFFFFu }[rng.Next(6)];
                if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
                else BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), value);
                return ($"four bytes at {at} = 0x{value:X}", b);
            default:
                // With from = 10 and len = 4 the result is bytes 0 to 9, then 10 to 13, then 10 to
                // the end, which shifts the rest by four. Math.Min stops the repeated run at the
                // end of the file.
                int from = At(1), len = rng.Next(1, 64);
                return ($"{len} bytes repeated at {from}", [.. b[..from], .. b[from..Math.Min(b.Length, from + len)], .. b[from..]]);
        }
    }
}
