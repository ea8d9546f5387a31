namespace Hopbeat.Platform.Tests.Audio;

/// <summary>The committed audio fixtures (made by tools/make-audio-fixtures.sh) and small signal helpers.</summary>
internal static class AudioFixtures
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Hopbeat.slnx) is not above the test binaries");
        }
    }

    public static string PathOf(string name) => Path.Combine(RepoRoot, "tests", "fixtures", "audio", name);

    public static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>A mono or stereo sine clip; the right channel (if any) at a second frequency.</summary>
    public static AudioClip Sine(string name, int rate, double seconds, double hz, float amp, double? rightHz = null)
    {
        int frames = (int)(rate * seconds);
        int ch = rightHz.HasValue ? 2 : 1;
        var data = new float[frames * ch];
        for (int i = 0; i < frames; i++)
        {
            data[i * ch] = amp * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            if (rightHz.HasValue)
            {
                data[i * ch + 1] = amp * (float)Math.Cos(2 * Math.PI * rightHz.Value * i / rate);
            }
        }
        return AudioClip.Create(name, data, ch, rate);
    }

    /// <summary>
    /// Times (seconds) where the left channel rises from quiet to loud: a sample above
    /// <paramref name="threshold"/> after at least <paramref name="quietSeconds"/> below it.
    /// </summary>
    public static List<double> Onsets(float[] interleaved, int channels, int rate, float threshold, double quietSeconds)
    {
        var onsets = new List<double>();
        int quietNeeded = (int)(quietSeconds * rate);
        int quiet = quietNeeded;
        for (int i = 0; i < interleaved.Length / channels; i++)
        {
            float s = Math.Abs(interleaved[i * channels]);
            if (s >= threshold)
            {
                if (quiet >= quietNeeded)
                {
                    onsets.Add(i / (double)rate);
                }
                quiet = 0;
            }
            else
            {
                quiet++;
            }
        }
        return onsets;
    }

    /// <summary>Sign changes of the left channel per second.</summary>
    public static double ZeroCrossingsPerSecond(float[] interleaved, int channels, int rate)
    {
        int n = interleaved.Length / channels;
        int crossings = 0;
        for (int i = 1; i < n; i++)
        {
            if ((interleaved[(i - 1) * channels] < 0) != (interleaved[i * channels] < 0))
            {
                crossings++;
            }
        }
        return crossings / (n / (double)rate);
    }
}
