/*
 * Holds the dependency rule in two ways: through the references compiled into the engine's
 * assemblies, and through a text search of the C# sources under src. The first proves what the
 * engine was built against, the second which game files so much as mention the servers' namespace.
 * The sources are found by walking up from a fixture path, so the test needs the source tree on
 * disk.
 */
using System.Reflection;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Tests.Runs;

namespace Hopbeat.Tests.Library;

/// <summary>
/// The servers sit beside the engine: the engine never reaches them, and the game only where it
/// starts one (the two locators, the two serve commands).
/// </summary>
public sealed class ServersBoundaryTests
{
    [Fact]
    public void The_engine_references_no_server_and_the_game_names_them_only_where_it_starts_one()
    {
        foreach (var engine in new[] { typeof(Engine).Assembly, typeof(Platform.Native.WindowHost).Assembly })
        {
            Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == typeof(StaticFileServer).Assembly.GetName().Name);
        }
        // The counterpart of the loop above: the game's own assembly must show the reference, so a
        // renamed server assembly cannot let the check pass unnoticed.
        Assert.Contains(typeof(SongServerLocator).Assembly.GetReferencedAssemblies(), a => a.Name == "Hopbeat.Servers");

        string root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(RunRig.FixturePath("x"))!, "..", "..", ".."));
        string src = Path.Combine(root, "src");
        Assert.True(Directory.Exists(Path.Combine(src, "Servers")), $"no servers under {src}");
        var allowed = new[]
        {
            "src/Hopbeat/library/SongServerLocator.cs",
            "src/Hopbeat/video/VideoSiteLocator.cs",
            "src/Hopbeat/cli/SubCommands.cs",
            "src/Hopbeat/cli/VideoCommands.cs",
        };
        // Paths become relative with forward slashes so that they compare with the list on any
        // platform.
        var naming = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !f.StartsWith("src/Servers/", StringComparison.Ordinal) && !f.Contains("/obj/") && !f.Contains("/bin/"))
            .Where(f => File.ReadAllText(Path.Combine(root, f)).Contains("Hopbeat.Servers", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Equality works both ways: a new file naming the namespace fails, and so does a listed
        // file that stops naming it.
        Assert.Equal(allowed.Order(StringComparer.Ordinal), naming);
    }
}
