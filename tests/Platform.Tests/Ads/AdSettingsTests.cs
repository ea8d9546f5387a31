/*
 * Checks how ad settings are layered from three sources and how the networks read them. A test
 * hands AdTestRig the engine settings, the data file's JSON and the shipped JSON, in that order,
 * and reads the merged result through rig.Ads. The rig also gathers log lines, which show that bad
 * input leaves a warning.
 */
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

public class AdSettingsTests
{
    [Fact]
    public void Engine_settings_override_the_data_file_which_overrides_the_shipped_file()
    {
        const string shipped = """{ "ads.a": "content", "ads.b": "content", "ads.c": "content", "ads.n": 0.25, "ads.t": true }""";
        const string local = """{ "ads.b": "data", "ads.c": "data" }""";
        // ads.a stands in one layer, ads.b in two and ads.c in three, so each expected value names
        // the layer that won.
        using var rig = new AdTestRig(new() { ["ads.c"] = "engine", ["ads.e"] = "" }, local, shipped);
        var s = rig.Ads.Settings;
        Assert.Equal(("content", "data", "engine"), (s.Get("ads.a"), s.Get("ads.b"), s.Get("ads.c")));
        Assert.Equal(0.25f, s.GetFloat("ads.n", 1f));
        Assert.True(s.GetBool("ads.t", false));
        Assert.True(s.Has("ads.e"));
        // An empty value counts as set; only a missing key takes the fallback.
        Assert.Equal("", s.Get("ads.e", "fallback"));
        Assert.Equal("fallback", s.Get("ads.missing", "fallback"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_settings_file_is_logged_and_skipped(string json)
    {
        // The second case is valid JSON but not an object. Only the damaged layer is lost.
        using var rig = new AdTestRig(null, json, """{ "a": "content" }""");
        Assert.Equal("content", rig.Ads.Settings.Get("a"));
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains("ads.json"));
    }

    [Fact]
    public void Network_switches_come_from_settings_and_bad_numbers_fall_back()
    {
        using var rig = new AdTestRig(new()
        {
            ["ads.fill-rate"] = "0.3",
            ["ads.secondary.fill-rate"] = "7",
            ["ads.primary.load-delay"] = "abc",
            ["ads.secondary.force"] = "fail",
            ["ads.instant"] = "yes",
        });
        Assert.Equal(0.3f, rig.Ads.Primary.FillRate);
        // The network's own key beats the shared 0.3, and its 7 comes out as 1.
        Assert.Equal(1f, rig.Ads.Secondary.FillRate);
        Assert.Equal(1.5f, rig.Ads.Primary.LoadDelay);
        Assert.Equal((AdFill.ByRate, AdFill.Never), (rig.Ads.Primary.Force, rig.Ads.Secondary.Force));
        Assert.True(rig.Ads.Primary.InstantLoads);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains("ads.primary.load-delay"));
    }
}
