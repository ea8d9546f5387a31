using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Runs;

/// <summary>The bot's --song: a catalogue song is downloaded through its library row and played; one that cannot be falls back to the default song.</summary>
public sealed class SongChoiceRunTests
{
    private static bool TrackLaid() => LevelGenerator.Instance is { platformList.Count: > 0, currentSong: not null };

    [Fact]
    public void A_catalogue_song_that_is_not_cached_is_downloaded_then_played()
    {
        using var rig = new RunRig(song: "2");
        Assert.False(SoundLoader.IsCached("2"));
        // The download runs in real time, and so do the frames meanwhile.
        Assert.True(rig.Test.RunUntil(TrackLaid, TimeSpan.FromSeconds(30)), "no track was laid");
        Assert.Equal("Paper Comets", LevelGenerator.Instance!.currentSong!.name);
        Assert.True(SoundLoader.IsCached("2"));
        Assert.True(rig.RunUntil(() => rig.Recorder.Landings >= 3, 60 * 30), "the bot did not play the song");
    }

    [Theory]
    [InlineData("99", null, "there is no catalogue song '99'", "autoplay: nothing plays song '99'")]
    // Nothing listens on the discard port: the download fails at once, and the bot, told so, does
    // not sit out the time it gives a song that is still being laid.
    [InlineData("3", "http://127.0.0.1:9/", "song 3 could not be downloaded; not started", "autoplay: song '3' did not start")]
    public void A_song_that_cannot_be_played_gives_way_to_the_default_song(string song, string? server, string why, string botSays)
    {
        var settings = server != null ? new[] { ("song-server", server) } : null;
        using var rig = new RunRig(song: song, settings: settings);
        Assert.True(rig.Test.RunUntil(TrackLaid, TimeSpan.FromSeconds(30)), "no track was laid");
        Assert.Equal(RunRig.SongTitle, LevelGenerator.Instance!.currentSong!.name);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains(why));
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains(botSays));
        Assert.False(SoundLoader.IsCached(song));
        Assert.True(rig.RunUntil(() => rig.Recorder.Landings >= 3, 60 * 30), "the bot did not play the default song");
    }
}
