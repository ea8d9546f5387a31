/*
 * Turns the first command-line word into a benchmark run, whose return value becomes the process's
 * exit code.
 */
using Hopbeat.Bench;

// Each benchmark is one class with a Run method; the first argument picks it.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["frame"] = FrameBench.Run,
    ["web"] = WebBench.Run,
    ["ui"] = UiBench.Run,
    ["audio"] = AudioBench.Run,
    ["render"] = RenderBench.Run,
    ["beatsync"] = BeatSyncBench.Run,
    ["avsync"] = AvSyncBench.Run,
    ["effects"] = EffectsBench.Run,
    ["video"] = VideoBench.Run,
    ["spectrum"] = SpectrumBench.Run,
    ["scrape"] = ScrapeBench.Run,
    ["rewards"] = RewardsBench.Run,
    ["beats"] = BeatsBench.Run,
    ["bounce"] = BounceBench.Run,
    ["site"] = SiteBench.Run,
    ["memory"] = MemoryBench.Run,
};

// The length test comes first so that args[0] is not read from an empty array; names match by
// exact case.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- NAME [options]");
    Console.Error.WriteLine("benchmarks: " + string.Join(", ", benches.Keys));
    // 2 means no name was given, 1 an unknown one.
    return args.Length == 0 ? 2 : 1;
}
// Drops the name: "frame 500" passes on only "500".
return run(args[1..]);
