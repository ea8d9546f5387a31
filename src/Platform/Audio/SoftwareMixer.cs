namespace Hopbeat.Platform;

/// <summary>
/// Mixes every playing voice into a stereo float buffer at the output rate, resampling by linear
/// interpolation. Called on the device's audio thread; the main thread changes voices under the
/// same lock, held only for a few field writes. Nothing here allocates while mixing.
/// </summary>
public sealed class SoftwareMixer
{
    public const int MaxVoices = 256;

    private readonly Voice?[] _active = new Voice?[MaxVoices];
    private readonly Voice[] _oneShots;
    private int _activeCount;
    private bool _warnedFull;

    internal readonly object Gate = new();

    internal SoftwareMixer(int rate)
    {
        Rate = rate;
        _oneShots = new Voice[64];
        for (int i = 0; i < _oneShots.Length; i++)
        {
            _oneShots[i] = new Voice { OneShot = true, Effect = true };
        }
    }

    /// <summary>Output frames per second.</summary>
    public int Rate { get; internal set; }

    /// <summary>The master gain applied after mixing (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Output frames mixed so far.</summary>
    public long MixedFrames { get; private set; }

    /// <summary>What the whole mix played (after the master volume), once something asked for it.</summary>
    public AudioTap? OutputTap { get; private set; }

    /// <summary>Starts keeping the mix for analysis; the first call makes the tap.</summary>
    public AudioTap EnsureOutputTap()
    {
        lock (Gate)
        {
            return OutputTap ??= new AudioTap(2, Gate);
        }
    }

    /// <summary>A tap for a voice's own sound, made on the first request; stereo, a mono voice in both channels.</summary>
    internal AudioTap EnsureTap(Voice v)
    {
        lock (Gate)
        {
            return v.Tap ??= new AudioTap(2, Gate);
        }
    }

    /// <summary>Voices being mixed now.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (Gate)
            {
                return _activeCount;
            }
        }
    }

    internal void Activate(Voice v)
    {
        if (v.ListIndex >= 0)
        {
            return;
        }
        if (_activeCount == _active.Length)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning($"audio: more than {MaxVoices} sounds at once; the newest are dropped");
            }
            v.Playing = false;
            return;
        }
        v.ListIndex = _activeCount;
        _active[_activeCount++] = v;
    }

    internal void Deactivate(Voice v)
    {
        int i = v.ListIndex;
        if (i < 0)
        {
            return;
        }
        int last = --_activeCount;
        var moved = _active[last]!;
        _active[i] = moved;
        moved.ListIndex = i;
        _active[last] = null;
        v.ListIndex = -1;
    }

    /// <summary>
    /// The sound of a playing voice that is decoded less than <paramref name="outputFrames"/> of
    /// output ahead of where the voice plays (mixing that much would hold the voice, silent, where
    /// its decoder has not been yet), or null when every voice has enough. Sounds listed in
    /// <paramref name="passOver"/> are not waited for while they hold no more frames than listed.
    /// </summary>
    internal PcmBuffer? StreamBehind(int outputFrames, ReadOnlySpan<(PcmBuffer? pcm, long frames)> passOver)
    {
        lock (Gate)
        {
            for (int i = 0; i < _activeCount; i++)
            {
                var v = _active[i]!;
                if (!v.Playing || v.Paused || v.Pcm is not { } pcm || pcm.AtEnd)
                {
                    continue;
                }
                double need = outputFrames * pcm.Frequency * (double)Math.Abs(v.Pitch) / Rate;
                if (pcm.Frames - v.Position >= need || Passed(pcm, passOver))
                {
                    continue;
                }
                return pcm;
            }
            return null;
        }
    }

    private static bool Passed(PcmBuffer pcm, ReadOnlySpan<(PcmBuffer? pcm, long frames)> passOver)
    {
        foreach (var (p, frames) in passOver)
        {
            if (ReferenceEquals(p, pcm) && pcm.Frames <= frames)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A free one-shot voice, or null when all are busy. Call under the lock.</summary>
    internal Voice? TakeOneShot()
    {
        foreach (var v in _oneShots)
        {
            if (!v.Playing && v.ListIndex < 0)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>Stops the one-shots a source started. Call under the lock.</summary>
    internal void StopOneShotsOf(object owner)
    {
        foreach (var v in _oneShots)
        {
            if (v.Owner == owner && v.Playing)
            {
                v.Playing = false;
                Deactivate(v);
                v.Owner = null;
            }
        }
    }

    /// <summary>Sets the gain of the one-shots a source started. Call under the lock.</summary>
    internal void ScaleOneShotsOf(object owner, float gain)
    {
        foreach (var v in _oneShots)
        {
            if (v.Owner == owner && v.Playing)
            {
                v.Gain = gain * v.Scale;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo) with the mix of all voices, the next
    /// <see cref="MixedFrames"/> of the output. Voices remember which output frames carried which
    /// of their samples, for the heard position. Returns the number of the block's first output
    /// frame (a device's frames need not follow on from its last block: the engine may have mixed
    /// for it while it took nothing).
    /// </summary>
    public long Mix(Span<float> output) => MixVoices(output, effects: true, music: true);

    /// <summary>
    /// As <see cref="Mix"/>, leaving out the sound effects: for a device that plays them on a
    /// short path of their own (<see cref="MixEffects"/>), so that they are heard soon after they
    /// are triggered rather than behind the music's queue.
    /// </summary>
    public long MixMusic(Span<float> output) => MixVoices(output, effects: false, music: true);

    /// <summary>
    /// The sound effects alone, the next <see cref="EffectFrames"/> of the effects path. Nothing
    /// there follows a heard position, so their frames are counted apart from the music's.
    /// </summary>
    public void MixEffects(Span<float> output) => MixVoices(output, effects: true, music: false);

    /// <summary>Output frames mixed so far on the effects path.</summary>
    public long EffectFrames { get; private set; }

    private long MixVoices(Span<float> output, bool effects, bool music)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0)
        {
            return music ? MixedFrames : EffectFrames;
        }
        lock (Gate)
        {
            long first = music ? MixedFrames : EffectFrames;
            for (int i = _activeCount - 1; i >= 0; i--)
            {
                var v = _active[i]!;
                if (!v.Playing || v.Paused || v.Pcm == null)
                {
                    Deactivate(v);
                    continue;
                }
                if (v.Effect ? !effects : !music)
                {
                    continue;
                }
                double start = v.Unwrapped;
                double step = v.Pcm.Frequency * (double)v.Pitch / Rate;
                int played = MixVoice(v, output, frames, step);
                v.History.Add(first, played, start, step);
                if (v.Ended)
                {
                    v.EndedAt = first + played;
                    v.Playing = false;
                    Deactivate(v);
                    if (v.OneShot)
                    {
                        v.Owner = null;
                    }
                }
            }
            if (music)
            {
                MixedFrames += frames;
            }
            else
            {
                EffectFrames += frames;
            }
            float master = MasterVolume;
            for (int i = 0; i < output.Length; i++)
            {
                output[i] = Math.Clamp(output[i] * master, -1f, 1f);
            }
            var tap = OutputTap;
            if (tap != null && music)
            {
                for (int f = 0; f < frames; f++)
                {
                    tap.Write(output[2 * f], output[2 * f + 1]);
                }
            }
            return first;
        }
    }

    /// <summary>Adds one voice to the buffer, <paramref name="step"/> clip frames per output frame; returns the output frames in which it played.</summary>
    private static int MixVoice(Voice v, Span<float> output, int frames, double step)
    {
        var pcm = v.Pcm!;
        // A windowed stream holds frames from first to available; a whole one from 0.
        long available = pcm.Frames;
        long first = pcm.First;
        bool complete = pcm.AtEnd;
        bool stereo = pcm.Channels == 2;
        double pos = v.Position;
        double advanced = 0;
        float gain = v.Gain;
        var tap = v.Tap;
        int f = 0;
        for (; f < frames; f++)
        {
            if (pos >= available)
            {
                if (!complete)
                {
                    break; // a stream not decoded this far yet: wait, silent, where we are
                }
                if (!v.Loop || available == 0)
                {
                    v.Ended = true;
                    break;
                }
                pos %= available;
            }
            if (pos < first)
            {
                if (pcm.Complete)
                {
                    v.Ended = true; // its decoder has stopped: these frames will not come again
                }
                break; // decoded again from here soon: wait, silent, where we are
            }
            long i0 = (long)pos;
            long i1 = i0 + 1;
            if (i1 >= available)
            {
                i1 = v.Loop && complete && first == 0 ? 0 : i0;
            }
            float t = (float)(pos - i0);
            float l0 = pcm.Sample(i0, 0), l1 = pcm.Sample(i1, 0);
            float l = l0 + (l1 - l0) * t;
            float r = l;
            if (stereo)
            {
                float r0 = pcm.Sample(i0, 1), r1 = pcm.Sample(i1, 1);
                r = r0 + (r1 - r0) * t;
            }
            tap?.Write(l, r);
            output[2 * f] += l * gain;
            output[2 * f + 1] += r * gain;
            pos += step;
            advanced += step;
        }
        v.Position = pos;
        v.Unwrapped += advanced;
        pcm.Want((long)pos);
        return f;
    }
}
