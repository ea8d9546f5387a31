/*
 * Guards a dependency rule by reading the source text: it walks the C# files under src, leaves out
 * the autoplay folder, the launcher and build output, and fails with the relative paths of files
 * that contain the autoplay namespace's name. The search is plain text, so a mention in a comment
 * counts as well.
 */
using Hopbeat.Tests.Runs;

namespace Hopbeat.Tests.Autoplay;

/// <summary>The game reaches its tooling (bots, recorders, reports) only from its launcher.</summary>
public sealed class AutoplayBoundaryTests
{
    [Fact]
    public void Only_the_launcher_and_the_tooling_itself_name_the_autoplay_namespace()
    {
        string root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(RunRig.FixturePath("x"))!, "..", "..", ".."));
        string src = Path.Combine(root, "src");
        // Shows that the root was worked out correctly before searching it.
        Assert.True(File.Exists(Path.Combine(src, "Hopbeat", "GameLauncher.cs")), $"no launcher under {src}");
        // The trailing separator keeps a sibling folder such as autoplay2 from passing as tooling.
        string tooling = Path.Combine(src, "Hopbeat", "autoplay") + Path.DirectorySeparatorChar;
        string launcher = Path.Combine(src, "Hopbeat", "GameLauncher.cs");
        var offenders = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(tooling, StringComparison.Ordinal) && f != launcher)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadAllText(f).Contains("Hopbeat.Autoplay"))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
        // And the tooling is where the launcher looks for it.
        Assert.True(File.Exists(Path.Combine(tooling, "RunTools.cs")));
    }
}
