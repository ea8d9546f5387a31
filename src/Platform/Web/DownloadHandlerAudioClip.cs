namespace Hopbeat.Platform;

/// <summary>
/// Turns an OGG Vorbis body into an <see cref="AudioClip"/>. Whole: the body is decoded on the
/// transfer thread once it has all arrived. Streamed: the bytes go on to an <see cref="AudioByteFeed"/>
/// as they arrive and the clip decodes them in the background meanwhile, so at the end only the
/// tail is left to decode. Either way the raw bytes are kept as <see cref="data"/> (a cache can
/// store them unchanged), and content that is not Vorbis ends the request as a
/// <see cref="WebRequestResult.DataProcessingError"/>. Works for file:// addresses as well.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    // How long the end of a transfer waits for a streamed clip's headers to be read.
    private static readonly TimeSpan HeaderWait = TimeSpan.FromSeconds(30);

    private readonly string _name;
    private AudioByteFeed? _feed;
    private Task<AudioClip>? _opening;
    private AudioClip? _decoded;
    private AudioClip? _clip;

    /// <param name="name">The clip's name (a file name, a song id).</param>
    /// <param name="streaming">Decode while the body arrives instead of after it.</param>
    public DownloadHandlerAudioClip(string name, bool streaming = false)
    {
        _name = name ?? "";
        this.streaming = streaming;
    }

    /// <summary>A GET of <paramref name="url"/> whose body becomes a clip named after the address's last segment.</summary>
    public static WebRequest GetAudioClip(string url, bool streaming = false) =>
        new(url, new DownloadHandlerAudioClip(NameFromUrl(url), streaming));

    public bool streaming { get; }

    /// <summary>The decoded clip once the request has succeeded; null before, and on failure.</summary>
    public AudioClip? audioClip => isDone && error == null ? _clip : null;

    protected internal override void Begin()
    {
        base.Begin();
        if (!streaming)
        {
            return;
        }
        var feed = new AudioByteFeed();
        _feed = feed;
        // Reading the headers blocks until their bytes are in, so it cannot run on this thread,
        // which is the one that delivers them.
        _opening = Task.Run(() => AudioClip.FromOggStream(feed, _name, streaming: true));
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        base.ReceiveData(chunk);
        if (_feed == null || _opening!.IsFaulted)
        {
            return;
        }
        try
        {
            _feed.Append(chunk);
        }
        catch (InvalidOperationException)
        {
            // The decoder gave up on the headers and closed the feed; Complete reports why.
        }
    }

    protected internal override void Complete()
    {
        if (!streaming)
        {
            _decoded = Decode(() => AudioClip.FromOggBytes(received.ToArray(), _name));
            return;
        }
        _feed!.Complete();
        var opening = _opening!;
        bool finished;
        try
        {
            finished = opening.Wait(HeaderWait);
        }
        catch (AggregateException)
        {
            finished = true; // the reason comes out of GetResult below
        }
        if (!finished)
        {
            _feed.Dispose();
            throw new InvalidDataException($"'{_name}': the Vorbis headers could not be read");
        }
        _decoded = Decode(() => opening.GetAwaiter().GetResult());
    }

    protected internal override void Fail(string reason)
    {
        base.Fail(reason);
        // A streamed clip still opening (or decoding) sees the break as a read error and stops.
        _feed?.Fail(reason);
        _decoded = null;
    }

    protected internal override void CompleteOnMainThread() => _clip = _decoded;

    protected override void Release()
    {
        // Once a streamed clip exists it owns the feed and may still be decoding from it.
        if (_clip == null)
        {
            _feed?.Dispose();
        }
        _feed = null;
        _decoded = null;
        base.Release();
    }

    private AudioClip Decode(Func<AudioClip> make)
    {
        try
        {
            return make();
        }
        catch (AudioDecodeException e)
        {
            throw new InvalidDataException($"not an OGG Vorbis sound: {e.Message}", e);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            throw new InvalidDataException($"'{_name}': {e.Message}", e);
        }
    }

    private static string NameFromUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            string last = Uri.UnescapeDataString(uri.Segments.LastOrDefault() ?? "").Trim('/');
            if (last.Length > 0)
            {
                return Path.GetFileNameWithoutExtension(last) is { Length: > 0 } n ? n : last;
            }
        }
        return "clip";
    }
}
