/*
 * Opens and closes the character shop through its buttons in a booted Game scene and watches the
 * AudioSource on the object named ShopMusicPlayer. A missing object stands for silence, so
 * presence and absence are checked as well as volume. One test goes through two openings to
 * compare their start positions; the other opens the shop with the Music preference at 0.
 */
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Rewards;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Rewards;

/// <summary>The song behind the character shop: started at a random place each opening, faded in, faded out on closing.</summary>
public sealed class ShopMusicTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test boots its own rig and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static AudioSource? Playing() => GameObject.Find("ShopMusicPlayer")?.GetComponent<AudioSource>();

    [Fact]
    public void Each_opening_starts_the_song_somewhere_new_fades_it_in_and_closing_fades_it_out()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        Assert.Null(Playing());
        var starts = new List<float>();
        for (int opening = 0; opening < 2; opening++)
        {
            _rig.Click("CharactersButton");
            var source = Playing();
            Assert.NotNull(source);
            Assert.True(source!.isPlaying);
            float length = source.clip!.length;
            starts.Add(source.time);
            // For a 100 s clip the start may lie anywhere from 0 to 94.2 s, which leaves some of
            // the song still to play.
            Assert.InRange(source.time, 0f, 0.94f * length + 0.2f);
            var volumes = new List<float>();
            for (int f = 0; f < 90; f++)
            {
                _rig.T.Frames(1);
                volumes.Add(source.volume);
            }
            // Rising towards its level, never past it.
            Assert.True(volumes.Zip(volumes.Skip(1), (a, b) => b >= a).All(x => x));
            Assert.InRange(volumes[^1], 0.15f, 0.35f);

            _rig.Click("BackButton");
            Assert.Null(GameObject.Find("CharacterScreen"));
            // The source found while the shop was open is kept, so its volume can still be
            // followed after the screen has gone.
            float at = source.volume;
            _rig.T.Frames(30);
            Assert.True(source.volume < at, "the song did not fade out");
            _rig.T.Frames(90);
            Assert.Null(Playing());
        }
        // The last argument is a number of decimals: starts of 12.31 and 12.34 both round to 12.3
        // and would count as the same place.
        Assert.NotEqual(starts[0], starts[1], 1);
    }

    [Fact]
    public void With_the_music_switched_off_the_shop_is_quiet()
    {
        PrefsStore.SetInt("Music", 0);
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        _rig.Click("CharactersButton");
        // Checked first, so that the silence below cannot pass merely because the shop failed to
        // open.
        Assert.NotNull(GameObject.Find("CharacterScreen"));
        Assert.Null(Playing());
    }
}
