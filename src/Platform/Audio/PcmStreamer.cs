using System.Runtime.CompilerServices;

namespace Hopbeat.Platform;

/// <summary>
/// Fills a windowed clip's buffer from its source on a thread of its own: a bounded lead ahead of
/// the frame the player wants next, and a new start wherever it is wanted outside the window (a
/// seek far back or ahead). A source that has nothing to do for a while is told to rest (an
/// ffmpeg run ends, to start again where it was when more is wanted). The thread ends when it is
/// disposed, when its source fails, or once nothing refers to the clip any more.
/// </summary>
internal sealed class PcmStreamer : IDisposable
{
    /// <summary>The ring's size: 128 chunks, some 190 s at 44.1 kHz (64 MB of stereo floats at most).</summary>
    public const int WindowChunks = 128;

    /// <summary>How far ahead of the player the source is decoded.</summary>
    public const double LeadSeconds = 20;

    /// <summary>A wanted frame up to this far past the window's end is reached by decoding on, not by starting again.</summary>
    private const double DecodeOnSeconds = 5;

    private const int BlockFrames = 4096;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan RestAfter = TimeSpan.FromSeconds(10);

    private readonly PcmSource _source;
    private readonly PcmBuffer _pcm;
    private readonly WeakReference<AudioClip> _clip;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _disposed;

    public PcmStreamer(PcmSource source, PcmBuffer pcm, AudioClip clip)
    {
        _source = source;
        _pcm = pcm;
        _clip = new WeakReference<AudioClip>(clip);
        pcm.Missed += Wake;
        Lead = Math.Min((long)(LeadSeconds * source.Frequency), pcm.Capacity / 4);
        _thread = new Thread(Run) { IsBackground = true, Name = "stream " + clip.name };
        _thread.Start();
    }

    /// <summary>Frames decoded ahead of the wanted one before the thread rests.</summary>
    public long Lead { get; }

    /// <summary>Restarts of the source at a wanted frame outside the window, so far.</summary>
    public int Restarts { get; private set; }

    /// <summary>The wanted frame is in the window with the whole lead decoded after it (or the end), or the stream has stopped.</summary>
    public bool CaughtUp
    {
        get
        {
            long want = _pcm.Wanted;
            long end = _pcm.Frames;
            return _pcm.Complete || (want >= _pcm.First && (_pcm.AtEnd || end - want >= Lead));
        }
    }

    /// <summary>Waits until <see cref="CaughtUp"/>; false on timeout.</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (!CaughtUp)
        {
            if (Environment.TickCount64 > until)
            {
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }

    private void Wake() => _wake.Set();

    private void Run()
    {
        int ch = _source.Channels;
        var block = new float[BlockFrames * ch];
        long decodeOn = (long)(DecodeOnSeconds * _source.Frequency);
        bool atEnd = false;
        string? error = null;
        long idleSince = Environment.TickCount64;
        bool idle = false, rested = false;
        try
        {
            while (!_disposed)
            {
                _wake.Reset();
                long want = _pcm.Wanted;
                long first = _pcm.First;
                long end = _pcm.Frames;
                if (want < first || (want > end + decodeOn && !(atEnd && want >= end)))
                {
                    _source.Seek(want);
                    _pcm.Restart(want);
                    atEnd = false;
                    idle = false;
                    Restarts++;
                    continue;
                }
                if (!atEnd && end - want < Lead)
                {
                    idle = false;
                    rested = false;
                    int n = _source.Read(block);
                    if (n > 0)
                    {
                        _pcm.Append(block.AsSpan(0, n * ch));
                        continue;
                    }
                    atEnd = true;
                    _pcm.MarkEnd();
                    TellEnded(end, _source.EndProblem(end));
                }
                if (!idle)
                {
                    idleSince = Environment.TickCount64;
                    idle = true;
                }
                else if (Environment.TickCount64 - idleSince > RestAfter.TotalMilliseconds)
                {
                    if (!ClipAlive())
                    {
                        return; // nobody can play it any more
                    }
                    if (!rested)
                    {
                        _source.Rest();
                        rested = true;
                    }
                }
                _wake.Wait(Poll);
            }
        }
        catch (AudioDecodeException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"the sound stopped: {e.Message}";
        }
        finally
        {
            _pcm.Missed -= Wake;
            _source.Dispose();
            _pcm.MarkComplete();
            TellStopped(error);
        }
    }

    // The clip is reached only in these, so that no local of the loop keeps it alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ClipAlive() => _clip.TryGetTarget(out _);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TellEnded(long frames, string? problem)
    {
        if (_clip.TryGetTarget(out var clip))
        {
            clip.SourceEnded(frames, problem);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TellStopped(string? error)
    {
        if (_clip.TryGetTarget(out var clip))
        {
            clip.StreamStopped(error);
        }
    }

    /// <summary>Stops the thread and closes the source (an ffmpeg run ends at once).</summary>
    public void Dispose()
    {
        _disposed = true;
        _source.Interrupt();
        _wake.Set();
    }
}
