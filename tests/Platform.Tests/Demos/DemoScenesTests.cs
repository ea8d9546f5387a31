/*
 * Boots the listed demos in turn on one engine, checking the active scene's name, then tries a
 * name that is not in the list.
 */
using Hopbeat.Demos;

namespace Hopbeat.Platform.Tests.Demos;

public sealed class DemoScenesTests
{
    [Fact]
    public void Each_demo_loads_by_name_and_an_unknown_name_is_refused_with_the_list()
    {
        using var t = new TestEngine();
        foreach (var d in DemoScenes.BuildList())
        {
            Assert.True(DemoScenes.Boot(t.Engine, d.Name));
            Assert.Equal(d.Name, Scenes.activeName);
        }
        Assert.False(DemoScenes.Boot(t.Engine, "NoSuchDemo"));
        // Matched as one ordinal substring, so the order and the separators count too.
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("UiTest, AudioTest, RenderTest, Showcase", StringComparison.Ordinal));
    }
}
