/*
 * Tests how SpectrumFlow turns the channel of an AudioPlayer into a raw spectrum, a weighted one
 * and their sum, and how AudioSourceRandSeek starts and fades a source. Analysed does the common
 * setup: it stores the music volume, starts a fixture playing and calls Init, after which every
 * engine frame refreshes the spectrum. Expected bins follow from the pitch of the fixture tones
 * divided by the width of a bin. Wav builds small sound files in memory, which the scene tests use
 * too.
 */
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Tests.Audio;

public sealed class SpectrumFlowTests
{
    /// <summary>
    /// The order matters: Init takes its multiplier from the stored volume and attaches its unit to
    /// the player's channel, so the preference and the playing sound must both be in place before
    /// it.
    /// </summary>
    private static (SpectrumFlow Flow, AudioPlayer Player) Analysed(AudioRig rig, string file, float musicVolume = 1f)
    {
        PrefsStore.SetFloat("InGameMusicVolume", musicVolume);
        rig.Manager();
        var player = rig.Player();
        player.SetSound(FmodManager.CreateSound(AudioRig.Fixture(file)));
        player.UnPause();
        var flow = player.gameObject.AddComponent<SpectrumFlow>();
        flow.player = player;
        flow.Init();
        return (flow, player);
    }

    /// <summary>
    /// The expected weight rises with the bin: 1.6 to the power of -4, about 0.153, at bin 0, and
    /// exactly 1 at bin 511.
    /// </summary>
    private static float Weight(int i) => MathF.Pow(1.6f, 4f * i / 511f - 4f);

    [Fact]
    public void The_left_tone_lands_in_its_bin_weighted_and_the_right_channel_is_ignored()
    {
        using var rig = new AudioRig();
        var (flow, player) = Analysed(rig, "tone-1k-3k.ogg");
        rig.T.Frames(30);
        Assert.Equal(512, flow.fft_struct.length);
        Assert.Equal(2, flow.fft_struct.numchannels);
        Assert.Equal(512, flow.spectrum_raw.Length);
        // 1024 samples at 48 kHz: bins of 46.875 Hz, 1 kHz between bins 21 and 22.
        int peak = Array.IndexOf(flow.spectrum_raw, flow.spectrum_raw.Max());
        Assert.InRange(peak, 21, 22);
        Assert.InRange(flow.spectrum_raw[peak], 0.3f, 0.56f);
        // 3000 / 46.875 is exactly 64, so this is the bin where the right channel's tone would
        // show if it were mixed in.
        Assert.True(flow.spectrum_raw[64] < 0.02f, "3 kHz is on the right channel only");
        for (int i = 0; i < 256; i++)
        {
            Assert.Equal(flow.spectrum_raw[i] * Weight(i), flow.spectrum_norm[i], 1e-6f);
        }
        // Only the lower 256 bins are carried over into the weighted spectrum; the upper half
        // stays zero and adds nothing to the sum.
        Assert.All(flow.spectrum_norm.Skip(256), v => Assert.Equal(0f, v));
        Assert.Equal(flow.spectrum_norm.Sum(), flow.spectrum_sum, 1e-4f);
        Assert.Equal(1f, flow.mobileDamp);

        // The analysis sees the signal after the player's volume, so muting the player empties the
        // spectrum too.
        player.Volume = 0f;
        rig.T.Frames(2);
        Assert.Equal(0f, flow.spectrum_sum);
    }

    [Fact]
    public void Silence_sums_to_zero()
    {
        using var rig = new AudioRig();
        var silent = Path.Combine(rig.T.DataDir, "silence.wav");
        // One second of mono silence. The 20 frames below cover a third of it, so the zero comes
        // from silent samples and not from a song that has ended.
        File.WriteAllBytes(silent, Wav(new short[22050], 22050));
        PrefsStore.SetFloat("InGameMusicVolume", 1f);
        rig.Manager();
        var player = rig.Player();
        player.SetSound(FmodManager.CreateSound(silent));
        player.UnPause();
        var flow = player.gameObject.AddComponent<SpectrumFlow>();
        flow.player = player;
        flow.Init();
        rig.T.Frames(20);
        Assert.Equal(1, flow.fft_struct.numchannels);
        Assert.Equal(0f, flow.spectrum_sum);
    }

    /// <summary>
    /// The multiplier is one over the stored volume, so 0.5 gives 2. Zero has no usable reciprocal
    /// and a negative volume would flip the sign, so both count as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0.5f, 2f)]
    public void A_music_volume_of_zero_or_less_counts_as_full_and_is_warned_about_once(float stored, float expected)
    {
        using var rig = new AudioRig();
        var (flow, _) = Analysed(rig, "tone-1k-3k.ogg", stored);
        Assert.Equal(expected, flow.multiplier);
        rig.T.Frames(10);
        Assert.True(float.IsFinite(flow.spectrum_sum) && flow.spectrum_sum > 0);
        // A second component reads the same bad preference. The count below must still be 1, so
        // the warning is not repeated for each component.
        var second = flow.gameObject.AddComponent<SpectrumFlow>();
        second.player = flow.player;
        second.Init();
        int warnings = rig.T.Lines(LogLevel.Warning).Count(l => l.Contains("InGameMusicVolume"));
        Assert.Equal(stored > 0 ? 0 : 1, warnings);
    }

    [Fact]
    public void Init_again_moves_the_one_unit_to_the_new_channel_and_does_not_scale_twice()
    {
        using var rig = new AudioRig();
        var (flow, player) = Analysed(rig, "tone-1k-3k.ogg", 0.5f);
        var unit = flow.spectrumDSP;
        flow.Init();
        // The same unit handle and a count of one on the channel show that a repeated Init neither
        // makes nor attaches a second unit. The multiplier stays 2; scaling twice would give 4.
        Assert.Equal(unit, flow.spectrumDSP);
        player.ChannelObj.getNumDSPs(out int n);
        Assert.Equal(1, n);
        Assert.Equal(2f, flow.multiplier);

        player.SetSound(FmodManager.CreateSound(AudioRig.Fixture("song20-120.ogg")));
        player.UnPause();
        flow.Init();
        player.ChannelObj.getNumDSPs(out n);
        Assert.Equal(1, n);
        // At 46.875 Hz a bin, 60 Hz falls at 1.28 and 220 Hz at 4.69, hence the range of 1 to 5.
        rig.T.Frames(20);
        // The new song (a 60 Hz kick over a 220 Hz pad) is what is analysed now, not the 1 kHz tone.
        Assert.InRange(Array.IndexOf(flow.spectrum_raw, flow.spectrum_raw.Max()), 1, 5);
        Assert.True(flow.spectrum_raw[21] < 0.02f && flow.spectrum_raw[22] < 0.02f);
    }

    [Fact]
    public void A_window_with_more_bins_than_the_arrays_never_writes_past_them()
    {
        using var rig = new AudioRig();
        var (flow, _) = Analysed(rig, "tone-1k-3k.ogg");
        // A window of 8192 samples yields 4096 bins. The raw array grows to hold them, while the
        // weighted one keeps its 512.
        Assert.Equal(RESULT.OK, flow.spectrumDSP.setParameterInt((int)DSP_FFT.WINDOWSIZE, 8192));
        rig.T.Frames(20);
        Assert.Equal(4096, flow.spectrum_raw.Length);
        Assert.Equal(512, flow.spectrum_norm.Length);
        Assert.True(flow.spectrum_sum > 0);

        // The target array is far shorter than the spectrum, so the copy has to stop at the tenth
        // value.
        var small = new float[10];
        flow.fft_struct.GetSpectrumForChannel(0, small);
        flow.fft_struct.GetSpectrumForChannel(5, small); // no such channel: nothing
    }

    [Fact]
    public void Before_Init_and_without_a_player_nothing_changes()
    {
        using var rig = new AudioRig();
        rig.Manager();
        var flow = new GameObject("flow").AddComponent<SpectrumFlow>();
        // First run with no player at all, then with a player but no Init. In both states the
        // update must leave the arrays empty and the sum at zero.
        rig.T.Frames(3);
        var player = rig.Player();
        flow.player = player;
        rig.T.Frames(3);
        Assert.Empty(flow.spectrum_raw);
        Assert.Equal(0f, flow.spectrum_sum);
    }

    [Fact]
    public void Rand_seek_starts_in_the_first_94_percent_from_the_start_volume_and_eases_to_the_target()
    {
        using var rig = new AudioRig();
        var go = new GameObject("ambience");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = AudioClip.FromOggFile(AudioRig.Fixture("song20-120.ogg"));
        var seek = go.AddComponent<AudioSourceRandSeek>();
        seek.source = source;
        seek.randSeekOnStart = true;
        seek.startVolume = 0.8f;
        seek.targVolume = 0.2f;
        seek.smoothVolume = 1f;
        rig.T.Frames(1);
        Assert.True(source.isPlaying);
        // The extra 0.05 s allows for what has already played since the random start.
        Assert.InRange(source.time, 0f, 0.94f * source.clip.length + 0.05f);
        // The first frame starts from the starting volume, not from silence.
        Assert.Equal(0.8f - 0.6f / 60f, source.volume, 1e-4f);
        // Each frame covers 1/60 of the remaining distance to the target: the first step is 0.6 /
        // 60 = 0.01, the second 0.59 / 60. The fade therefore slows down as it nears 0.2.
        float before = seek.currVolume;
        rig.T.Frames(1);
        Assert.Equal((before - 0.2f) / 60f, before - seek.currVolume, 1e-5f);
    }

    /// <summary>
    /// Writes a 16-bit mono PCM file with a 44-byte header. The size fields are computed from the
    /// sample count: 22050 samples make 44100 bytes of data and a RIFF size of 44136.
    /// </summary>
    internal static byte[] Wav(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write(s);
        }
        // The writer must be flushed before the stream is copied, or bytes still buffered could be
        // missing from the array.
        w.Flush();
        return ms.ToArray();
    }
}
