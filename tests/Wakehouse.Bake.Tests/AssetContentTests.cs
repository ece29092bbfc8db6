/*
 * Checks baked pictures, sounds and textures by decoding them from the bytes held by the shared
 * BakeFixture, not from the committed folder. A theory row gives a name, the test builds a ByPath
 * key from it, and Png.Decode or ReadWav yields the pixels or samples to measure. The limits
 * describe properties such as coverage, peak and seam size, so an asset may change its look and
 * still pass. The PNG round trip stands apart: it uses pixels made in the test.
 */
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Tests;

/// <summary>The files the game loads by name exist under those names and are well-formed.</summary>
[Collection("bake")]
public sealed class AssetContentTests(BakeFixture bake)
{
    /// <summary>
    /// A name goes unchanged into ItemsImage/{name}.png, and the lookup is case-sensitive, so
    /// spaces, brackets and odd spellings must match exactly.
    /// </summary>
    public static TheoryData<string> ItemPictures =>
    [
        // Objectives the hints point at, the item names the locks compare, the slot pictures.
        "Basementmap", "HackSaw", "ExitDoorKey", "Door (3)", "FirePit", "Water Bucket", "Stuff_Lambert01_0.001",
        "Code", "WoodPlank", "Axe", "SafeKey", "DoorUp", "ServentRoomKey", "GroundFloorMap", "Door (1)", "Bottle",
        "Hammer", "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose",
        "StoreRoom Key", "Items", "Unlocked",
    ];

    [Theory]
    [MemberData(nameof(ItemPictures))]
    public void Item_picture_is_a_128_pixel_icon_with_a_transparent_surround(string name)
    {
        // TryGetValue lets a missing picture fail with its name instead of a bare key exception.
        Assert.True(bake.ByPath.TryGetValue($"ItemsImage/{name}.png", out var file), $"no picture for \"{name}\"");
        var (w, h, rgba) = Png.Decode(file.Bytes);
        Assert.Equal((128, 128), (w, h));
        Assert.Equal(0, rgba[3]);                               // the corner is see-through
        // Pixels are four bytes, RGBA, so i * 4 + 3 is the alpha of pixel i. Of 16384 pixels,
        // between 1638 and 14745 must have alpha above 200.
        int opaque = Enumerable.Range(0, w * h).Count(i => rgba[i * 4 + 3] > 200);
        Assert.InRange(opaque, w * h / 10, w * h * 9 / 10);     // something is drawn, and it is not a full square
    }

    public static TheoryData<string> CueClips =>
    [
        "UI button click", "drawar open", "drayer close", "door open", "close", "SteelDoor", "DoorLocked",
        "Door Locked", "mixkit-gear-metallic-lock-sound-2858", "GlassBreak", "generic_pickup1", "torch",
        "Breath_male2", "mixkit-troll-warrior-laugh-409", "Spotted",
    ];

    [Theory]
    [MemberData(nameof(CueClips))]
    public void Cue_clip_is_short_mono_pcm_that_never_clips(string name)
    {
        var wav = ReadWav(bake.ByPath[$"Sounds/{name}.wav"].Bytes);
        Assert.InRange(wav.Seconds, 0.05, 5.0);
        Assert.InRange(wav.Peak, 0.3, 0.95);
    }

    [Theory]
    [InlineData("Music/MenuTheme", 60.0)]
    [InlineData("Music/GameDrone", 60.0)]
    [InlineData("AmbientWind", 20.0)]
    [InlineData("Footsteps", 1.0)]
    [InlineData("Heartbeat", 1.0)]
    public void Loop_is_long_enough_and_joins_without_a_click(string name, double minSeconds)
    {
        var wav = ReadWav(bake.ByPath[$"Sounds/{name}.wav"].Bytes);
        Assert.True(wav.Seconds >= minSeconds, $"{name} lasts {wav.Seconds:0.0} s");
        Assert.True(wav.Peak < 0.95, $"{name} peaks at {wav.Peak:0.00}");
        // The step across the loop point must look like any other step of the signal.
        var s = wav.Samples;
        // Takes the step at the 99.9th percentile, so a few sharp transients do not set the limit.
        // One second at 22050 Hz gives 22049 steps and index 22027; the index stays inside the
        // list only for signals longer than 1000 samples.
        double typical = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(v => v).ElementAt((int)(s.Length * 0.999));
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"{name}: jump of {Math.Abs(s[0] - s[^1]):0.0000} at the loop point, typical step {typical:0.0000}");
    }

    [Theory]
    [InlineData("Textures/Wallpaper")]
    [InlineData("Textures/WoodFloor")]
    [InlineData("Textures/Concrete")]
    [InlineData("Textures/Tiles")]
    [InlineData("Textures/Metal")]
    [InlineData("Textures/Rust")]
    public void Texture_tiles_without_a_seam(string name)
    {
        var (w, h, rgba) = Png.Decode(bake.ByPath[name + ".png"].Bytes);
        // Sums the red, green and blue differences of two pixels; alpha is left out.
        double Diff(int x0, int y0, int x1, int y1) =>
            Enumerable.Range(0, 3).Sum(c => Math.Abs(rgba[(y0 * w + x0) * 4 + c] - rgba[(y1 * w + x1) * 4 + c]));
        // Mean difference across the wrap (last column to first, last row to first) against neighbouring columns inside.
        double seamX = Enumerable.Range(0, h).Average(y => Diff(w - 1, y, 0, y));
        double seamY = Enumerable.Range(0, w).Average(x => Diff(x, h - 1, x, 0));
        // One pair of middle columns is the yardstick for both seams. Doubling it and adding 6, or
        // 2 levels a channel, keeps flat textures from failing on tiny differences: an inside
        // value of 4 allows seams up to 14.
        double inside = Enumerable.Range(0, h).Average(y => Diff(w / 2 - 1, y, w / 2, y));
        Assert.True(seamX <= inside * 2 + 6 && seamY <= inside * 2 + 6, $"{name}: seams {seamX:0.0}/{seamY:0.0} vs {inside:0.0} inside");
    }

    [Theory]
    [InlineData("Lensflare/Flare2x2", 512, 512)]
    [InlineData("Lensflare/Flare4x4", 512, 512)]
    [InlineData("Lensflare/Flare1L4S", 512, 256)]
    public void Flare_sheet_is_light_on_nothing(string name, int width, int height)
    {
        var (w, h, rgba) = Png.Decode(bake.ByPath[name + ".png"].Bytes);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(0, rgba[3]);
        Assert.Contains(Enumerable.Range(0, w * h), i => rgba[i * 4 + 3] > 240);
    }

    [Fact]
    public void Png_writer_round_trips_every_filter_case()
    {
        // Gradients, noise and flat runs make the row filter pick each of its predictors somewhere.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        var rng = new Drawing.Rng(5);
        // The row number i / 4 / w picks the pattern, so gradient, noise and flat rows alternate.
        // A row is 148 bytes: byte 148 opens row 1, which is noise. The fixed seed keeps a failure
        // repeatable.
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (i / 4 / w % 3) switch { 0 => (byte)(i % 251), 1 => (byte)rng.Int(0, 256), _ => 200 };
        var (dw, dh, back) = Png.Decode(Png.Encode(w, h, rgba));
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);
    }

    sealed record WavInfo(int Rate, double Seconds, double Peak, double[] Samples);

    /// <summary>
    /// Reads fields at fixed offsets, so the file must have a plain 44-byte header with the data
    /// size at byte 40; another chunk before the data would shift the samples. Dividing by 32768
    /// maps them to -1 up to just under 1. No samples at all makes Max throw.
    /// </summary>
    static WavInfo ReadWav(byte[] b)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));   // PCM
        Assert.Equal(1, BitConverter.ToInt16(b, 22));   // mono
        Assert.Equal(16, BitConverter.ToInt16(b, 34));  // bits
        int rate = BitConverter.ToInt32(b, 24);
        Assert.True(rate is 22050 or 44100, $"sample rate {rate}");
        int n = BitConverter.ToInt32(b, 40) / 2;
        var s = new double[n];
        for (int i = 0; i < n; i++) s[i] = BitConverter.ToInt16(b, 44 + i * 2) / 32768.0;
        return new WavInfo(rate, n / (double)rate, s.Max(Math.Abs), s);
    }
}
