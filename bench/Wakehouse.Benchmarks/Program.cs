using BenchmarkDotNet.Running;
using Wakehouse.Benchmarks;

// `--raw SECONDS` draws the house with Raylib alone, for the engine's overhead as a ratio; `--alloc SCENE
// FRAMES [--no-flares]` lists what a settled scene allocates, by type; anything else goes to BenchmarkDotNet
// (`--filter *Physics*`, `--list flat`, ...).
if (args.Length > 0 && args[0] == "--raw")
    return RawRaylib.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
if (args.Length > 0 && args[0] == "--alloc")
    return AllocationSampler.Run(args.Length > 1 ? args[1] : "Game", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000,
                                 flares: !args.Contains("--no-flares"));
BenchmarkSwitcher.FromAssembly(typeof(Scenes).Assembly).Run(args);
return 0;
