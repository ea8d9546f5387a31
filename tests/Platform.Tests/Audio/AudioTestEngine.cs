/*
 * Builds the engine in a temporary data directory of its own, gathers log lines from before
 * start-up until disposal, and lets tests create sources and advance time by whole frames.
 */
namespace Hopbeat.Platform.Tests.Audio;

/// <summary>A headless engine on the null audio device (recording the mix when asked), and its log.</summary>
internal sealed class AudioTestEngine : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-audio-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public AudioTestEngine(Action<EngineOptions>? configure = null)
    {
        var options = new EngineOptions { DataDir = _dir, LogToStdErr = false };
        configure?.Invoke(options);
        // Subscribed before the host is built, so lines logged during start-up, such as the null
        // device notice, are caught.
        Log.Written += OnLog;
        Host = new HeadlessHost(options) { KeepsToDecoders = true };
        Audio = Host.Engine.GetSystem<AudioSystem>()!;
        Null = (NullAudioDevice)Audio.Device;
    }

    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }
    public NullAudioDevice Null { get; }

    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                // A copy, so a test can enumerate it while further lines arrive.
                return _log.ToArray();
            }
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add(message);
        }
    }

    public AudioSource Source(AudioClip? clip = null)
    {
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        // Set after the component is added, so the source wakes without a clip and stays silent
        // until Play.
        source.clip = clip;
        return source;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
