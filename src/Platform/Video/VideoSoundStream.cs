namespace Hopbeat.Platform;

/// <summary>
/// A video's sound track, streamed from ffmpeg runs into a windowed clip while it plays: the clip
/// is playable at once and is decoded a bounded lead ahead of where it plays (much faster than
/// real time), so a long video takes no more memory than a short one. A run that ends well short
/// of the file's stated length, or fails, marks the clip failed with a plain reason. Disposing
/// ends the run.
/// </summary>
internal sealed class VideoSoundStream : IDisposable
{
    public const int Frequency = 44100;
    public const int Channels = 2;

    private readonly string? _openError;

    public VideoSoundStream(string path, double expectedSeconds)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            Clip = AudioClip.FromSource(name, FfmpegStream.Open(path, Frequency, Channels, expectedSeconds));
        }
        catch (AudioDecodeException e)
        {
            _openError = $"'{Path.GetFileName(path)}': the sound could not be decoded: {e.Message}";
            Log.Warning($"video: {_openError}");
            Clip = AudioClip.Create(name, new float[Channels], Channels, Frequency);
        }
    }

    public AudioClip Clip { get; }

    /// <summary>Seconds of sound decoded so far: the end of the clip's window.</summary>
    public double DecodedSeconds => Clip.decodedSamples / (double)Frequency;

    /// <summary>The sound has been decoded to its end (or stopped) at least once.</summary>
    public bool Complete => _openError != null || Clip.decodedToEnd;

    /// <summary>The reason the sound stopped early, or null.</summary>
    public string? Error => _openError ?? Clip.loadError;

    public void Dispose() => Clip.StopStreaming();
}
