/*
 * Pins how textual engine settings become a typed record. The flag reader is tested directly.
 * Other tests either call EngineSettings.Of on bare EngineOptions or start a TestEngine, whose
 * configure callback fills the settings and whose captured log shows the warnings. The later tests
 * cover the reuse of a parsed record and the report of names that no record has asked for.
 */
namespace Hopbeat.Platform.Tests.Core;

public sealed class EngineSettingsTests
{
    [Theory]
    [InlineData("1", true, true)]
    [InlineData("true", true, true)]
    [InlineData(" Yes ", true, true)]
    [InlineData("ON", true, true)]
    [InlineData("0", true, false)]
    [InlineData("False", true, false)]
    [InlineData("no", true, false)]
    [InlineData("off", true, false)]
    [InlineData("2", false, false)]
    [InlineData("enabled", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Every_switch_reads_on_and_off_the_same_way(string? text, bool readable, bool on)
    {
        // The return value says whether the text was readable and the out value says what it
        // meant. Unreadable rows expect false for both, so "2" must not leave the switch on.
        Assert.Equal(readable, SettingsReader.TryParseFlag(text, out bool value));
        Assert.Equal(on, value);
    }

    [Fact]
    public void With_nothing_given_the_engine_runs_on_its_defaults()
    {
        var s = EngineSettings.Of(new EngineOptions());
        Assert.Null(s.AudioOffsetMs);
        Assert.False(s.RaylibAudio);
        Assert.Null(s.MusicDir);
        Assert.Equal(MsaaMode.Auto, s.Msaa);
        Assert.Equal(LightingChoice.Auto, s.Lighting);
        Assert.Null(s.MaxFps);
        Assert.True(s.PresentPacing);
        Assert.False(s.WindowRestore);
        Assert.Equal(WebLimits.Default, s.Web);
        Assert.Empty(s.Ads);
    }

    [Fact]
    public void Given_values_are_parsed_and_unreadable_ones_fall_back_with_a_warning()
    {
        using var t = new TestEngine(configure: o =>
        {
            // Readable but too large: 2500 is held to 1000 rather than refused.
            o.Settings["audio-offset-ms"] = "2500";
            o.Settings["audio-output"] = "raylib";
            // The ".." step is resolved against the working directory, so the record holds the
            // absolute path of "music".
            o.Settings["music-dir"] = "songs/../music";
            o.Settings["msaa"] = "4";
            // Surrounding spaces and letter case must not matter when a named choice is read.
            o.Settings["lighting"] = " Vertex ";
            // A number that parses can still be refused: -5 leaves MaxFps null, as if it were not
            // given, and is warned about.
            o.Settings["max-fps"] = "-5";
            o.Settings["present-pacing"] = "maybe";
            o.Settings["window-restore"] = "yes";
            o.Settings["web.connect-timeout"] = "2.5";
            o.Settings["web.stall-timeout"] = "forever";
            o.Settings["web.max-file-mib"] = "1";
            o.Settings["ads.instant"] = "1";
        });
        var s = t.Engine.Settings;
        Assert.Equal(1000, s.AudioOffsetMs);
        Assert.True(s.RaylibAudio);
        Assert.Equal(Path.GetFullPath("music"), s.MusicDir);
        Assert.Equal(MsaaMode.On, s.Msaa);
        Assert.Equal(LightingChoice.Vertex, s.Lighting);
        Assert.Null(s.MaxFps);
        Assert.True(s.PresentPacing);
        Assert.True(s.WindowRestore);
        Assert.Equal(TimeSpan.FromSeconds(2.5), s.Web.ConnectTimeout);
        Assert.Equal(WebLimits.Default.StallTimeout, s.Web.StallTimeout);
        // The setting counts MiB and the record bytes: 1 becomes 1 << 20 = 1,048,576.
        Assert.Equal(1L << 20, s.Web.MaxFileBytes);
        Assert.Equal("1", s.Ads["ads.instant"]);
        var warnings = t.Lines(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("max-fps='-5'"));
        Assert.Contains(warnings, w => w.Contains("present-pacing='maybe'"));
        Assert.Contains(warnings, w => w.Contains("web.stall-timeout='forever'"));
    }

    [Fact]
    public void An_unreadable_audio_offset_is_zero_and_not_the_kept_one()
    {
        var o = new EngineOptions();
        o.Settings["audio-offset-ms"] = "soon";
        // Zero differs from the null of an absent setting: null means no offset was given, while
        // unreadable text still counts as one.
        Assert.Equal(0, EngineSettings.Of(o).AudioOffsetMs);
    }

    [Fact]
    public void The_record_is_parsed_once_and_again_only_after_a_change()
    {
        var o = new EngineOptions();
        o.Settings["max-fps"] = "30";
        var first = EngineSettings.Of(o);
        // Reference equality shows that the second call reused the record instead of building an
        // equal one.
        Assert.Same(first, EngineSettings.Of(o));
        o.Settings["max-fps"] = "120";
        var second = EngineSettings.Of(o);
        Assert.NotSame(first, second);
        Assert.Equal(120, second.MaxFps);
        // A change builds a new record and leaves the earlier one as it was, so a holder of the
        // first still reads 30.
        Assert.Equal(30, first.MaxFps);
        // Removing a setting must also count as a change, or the cached 120 would come back.
        o.Settings.Remove("max-fps");
        Assert.Null(EngineSettings.Of(o).MaxFps);
    }

    [Fact]
    public void A_name_no_record_knows_is_warned_about_once_and_families_cover_their_members()
    {
        using var t = new TestEngine(configure: o =>
        {
            o.Settings["max-fps"] = "60";
            o.Settings["ads.primary.fill-rate"] = "0.5";
            o.Settings["web.connect-timeout"] = "3";
            o.Settings["max-fsp"] = "60";
        });
        // Reading the record is what makes its names known, so this comes before Unknown is asked.
        _ = t.Engine.Settings;
        Assert.Equal(new[] { "max-fsp" }, t.Engine.Options.Settings.Unknown());
        t.Engine.Options.Settings.WarnUnknown();
        // The second call must add no line, which the Assert.Single below checks.
        t.Engine.Options.Settings.WarnUnknown();
        Assert.Single(t.Lines(LogLevel.Warning), w => w.Contains("'max-fsp'"));
        // A record of the application's own makes its names known too.
        t.Engine.Options.Settings["colour"] = "red";
        _ = t.Engine.Options.Settings.Parsed(static s => new List<string> { s.Text("colour") });
        // Adding "colour" changed the settings, so the engine's record is read again before the
        // unknown names are compared.
        _ = t.Engine.Settings;
        Assert.Equal(new[] { "max-fsp" }, t.Engine.Options.Settings.Unknown());
    }
}
