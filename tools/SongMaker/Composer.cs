/*
 * Renders a song specification to audio by drawing each instrument on a bus of its own and then
 * mixing the buses. Render sets the order: drums, bass, pads and lead first, then echo and reverb,
 * then the dips around each kick, the final fade and mastering. Every position in time comes from
 * the shared beat clock, and the parts agree on harmony and form through ChordAt and the parsed
 * section list. The last bar is a special case in most parts, so that the song closes on chord 0
 * and fades. Random choices come from forks of one seeded generator.
 */
namespace SongMaker;

/// <summary>Turns a <see cref="SongSpec"/> into a mixed, mastered stereo buffer.</summary>
public sealed class Composer(SongSpec spec, int sampleRate)
{
    private const int StepsPerBar = 16;
    private const double Ceiling = 0.891; // -1 dBFS, headroom for the codec's overshoot.
    private const double TargetRms = 0.2; // about -14 dBFS.
    private const double MaxLimiting = 1.26; // at most 2 dB into the limiter: squashed kicks would blur the beat.
    /// <summary>
    /// Share of the level removed at the deepest point of the gap: 0.8 leaves the music at 0.2 of
    /// its level.
    /// </summary>
    private const double GapDepth = 0.8;
    private const double DrumGapDepth = 0.6; // hat and snare tails, not the kick
    private const double MusicUnderKick = 0.75; // the kick peaks near 1.0; the gap takes the music far lower at the onset


    private readonly BeatClock _clock = new(spec.Bpm, sampleRate);
    private readonly Harmony _harmony = new(spec.RootMidi, spec.Scale);
    private readonly IReadOnlyList<Section> _sections = Arrangement.Parse(spec.Form);
    private readonly int _beats = spec.Beats;
    /// <summary>
    /// Bars count from zero, so a song of 32 bars ends with bar 31.
    /// </summary>
    private readonly int _lastBar = spec.Bars - 1;

    /// <summary>
    /// At 120 BPM and 44,100 Hz a beat is 22,050 samples, so 64 beats give 1,411,200.
    /// </summary>
    public int TotalSamples => _clock.SampleAt(_beats);

    public StereoBuffer Render()
    {
        int n = TotalSamples;
        var rng = new Rng(spec.Seed);
        // The buses stay apart because each is treated differently later: snares feed the reverb,
        // hats do not, and the kicks must escape both rounds of ducking.
        var kicks = new StereoBuffer(n);
        var drums = new StereoBuffer(n);
        var snares = new StereoBuffer(n);
        var bass = new StereoBuffer(n);
        var pads = new StereoBuffer(n);
        var lead = new StereoBuffer(n);

        RenderDrums(kicks, drums, snares, rng.Fork(1));
        RenderBass(bass, rng.Fork(2));
        RenderPads(pads, rng.Fork(3));
        RenderLead(lead, rng.Fork(4));

        // Collects what goes into the reverb. Bass, hats and kicks are left out, which keeps the
        // low end and the beat dry.
        var send = new StereoBuffer(n);
        pads.MixInto(send, spec.ReverbMix);
        lead.MixInto(send, spec.ReverbMix * 0.8);
        snares.MixInto(send, 0.15);
        var delaySamples = _clock.SampleAt(spec.DelayBeats);
        // Sends the lead's echoes into the reverb as well, at half the level they get in the dry
        // music further down.
        new PingPongDelay(delaySamples, 0.38, 0.35).Process(lead, send, spec.DelayMix * 0.5);

        var music = new StereoBuffer(n);
        bass.MixInto(music, 1.0);
        pads.MixInto(music, 1.0);
        lead.MixInto(music, 1.0);
        new PingPongDelay(delaySamples, 0.38, 0.35).Process(lead, music, spec.DelayMix);
        new Reverb(spec.ReverbRoom, 0.4).Process(send);
        // The reverb joins the music before the ducking, so its tail dips at the kicks like
        // everything else on this bus.
        send.MixInto(music, 1.0);

        // Runs before Duck so that it measures the music at its full level, not already lowered by
        // the pump.
        BalanceUnderKick(music);
        Duck(music, spec.DuckDepth, GapDepth, 0.02, 0.015);
        // The snares join the hats only now, after their share has gone to the reverb, so that one
        // Duck call treats both.
        snares.MixInto(drums, 1.0);

        // Hat and snare tails give way before each kick too, but release at the onset: a snare on the beat keeps its crack.
        Duck(drums, 0.0, DrumGapDepth, 0.0, 0.0015);
        // The kicks come in after both Duck calls; any earlier and they would be dipped by the
        // gaps made for them.
        kicks.MixInto(drums, 1.0);
        FadeFinalBar(music, drums);

        var master = new StereoBuffer(n);
        drums.MixInto(master, 1.0);
        music.MixInto(master, 1.0);
        Master(master);
        return master;
    }

    private void RenderDrums(StereoBuffer kicks, StereoBuffer drums, StereoBuffer snares, Rng rng)
    {
        var kick = new Kick(spec.Kit, sampleRate, rng.Fork(10));
        var snare = new Snare(spec.Kit, sampleRate, rng.Fork(11));
        var hat = new HiHat(spec.Kit, sampleRate, rng.Fork(12));
        // Hats and snares draw from this one generator in step order, so adding or removing a hit
        // changes the velocity of the hits after it.
        var feel = rng.Fork(13);

        // Four on the floor from sample 0: the game's hops and the onset tests both rely on it.
        for (int beat = 0; beat < _beats; beat++)
        {
            int start = _clock.SampleAt(beat);
            // The last argument is the distance to the next beat. Both ends are rounded from the
            // song's start, so rounding errors do not add up over the song.
            kick.Play(kicks, start, 1.0, _clock.SampleAt(beat + 1) - start);
        }

        foreach (Section section in _sections)
        {
            for (int bar = section.StartBar; bar < section.StartBar + section.Bars; bar++)
            {
                bool last = bar == _lastBar;
                // Intro, break and the last bar use the light hat pattern; the other bars use the
                // full one.
                bool fullHats = !last && section.Kind is not ('i' or 'k');
                string hats = fullHats ? spec.HatPattern : spec.HatLightPattern;
                for (int step = 0; step < StepsPerBar; step++)
                {
                    char h = At(hats, bar, step);
                    if (h is 'x' or 'g' or 'o')
                    {
                        // A 'g' is a quiet hit. With a draw of 0.5 it gets 0.45 * 0.925, about
                        // 0.42 of the hat level.
                        double velocity = (h == 'g' ? 0.45 : 1.0) * (0.85 + 0.15 * feel.NextDouble()) * spec.HatLevel;
                        hat.Play(drums, _clock.SampleAt(StepBeat(bar, step)), velocity, h == 'o', 0.25);
                    }

                    double snareVelocity = SnareVelocity(section, bar, step, last);
                    if (snareVelocity > 0.0)
                    {
                        snare.Play(snares, _clock.SampleAt(StepBeat(bar, step)), snareVelocity * spec.SnareLevel * (0.92 + 0.08 * feel.NextDouble()));
                    }
                }
            }
        }
    }

    /// <summary>Pattern hits, plus a roll into any section that lifts the energy.</summary>
    private double SnareVelocity(Section section, int bar, int step, bool last)
    {
        if (last)
        {
            return 0.0;
        }

        bool sectionEnd = bar == section.StartBar + section.Bars - 1;
        char next = NextKind(section);
        // The eighths on steps 0, 2, 4 and 6 give 0.40, 0.46, 0.52 and 0.58; the sixteenths then
        // climb from 0.55 on step 8 to 0.935 on step 15.
        if (sectionEnd && section.Kind == 'k' && next == 'd')
        {
            // Break into drop: eighths, then sixteenths, rising.
            return step < 8 ? (step % 2 == 0 ? 0.4 + step * 0.03 : 0.0) : 0.55 + (step - 8) * 0.055;
        }

        // The last beat before a groove, chord, lead or drop section gets four rising hits: 0.50,
        // 0.62, 0.74 and 0.86. Earlier steps of that bar fall through to the rules below.
        if (sectionEnd && next is 'g' or 'a' or 'b' or 'd' && step >= 12)
        {
            return 0.5 + (step - 12) * 0.12;
        }

        // Comes after the rolls on purpose: an intro or break has no pattern snares but can still
        // roll into the section that follows.
        if (section.Kind is 'i' or 'k')
        {
            return 0.0;
        }

        return At(spec.SnarePattern, bar, step) switch
        {
            'S' => 1.0,
            'g' => 0.3,
            _ => 0.0,
        };
    }

    private void RenderBass(StereoBuffer bus, Rng rng)
    {
        var synth = new Synth(spec.Bass, _clock, rng);
        foreach (Section section in _sections)
        {
            for (int bar = section.StartBar; bar < section.StartBar + section.Bars; bar++)
            {
                int chord = ChordAt(bar);
                // Tested before the intro check below, so the closing bar gets its held root
                // whatever its section. The note lasts 3.6 of the bar's 4 beats.
                if (bar == _lastBar || section.Kind == 'k')
                {
                    // Held roots: the break breathes, and the ending lands on the tonic.
                    synth.Play(bus, new Note(bar * 4, 3.6, _harmony.BassNote(chord, 0), 0.7));
                    continue;
                }

                if (section.Kind == 'i')
                {
                    continue;
                }

                for (int step = 0; step < StepsPerBar; step++)
                {
                    char c = At(spec.BassPattern, bar, step);
                    // The letter picks an offset from the chord's bass note, and its case picks
                    // the velocity further down. Rests and tie marks give null and start no note.
                    int? offset = char.ToUpperInvariant(c) switch
                    {
                        'R' => 0,
                        'O' => 7,
                        'F' => 4,
                        'T' => 2,
                        'L' => -1,
                        _ => null,
                    };
                    if (offset is null)
                    {
                        continue;
                    }

                    // Each tie lengthens the note by one step: "R--" has two ties and lasts 3 *
                    // 0.25 * 0.85 = 0.6375 beats, the 0.85 leaving a small space before the next
                    // note.
                    int ties = Ties(spec.BassPattern, bar, step);
                    double velocity = char.IsLower(c) ? 0.6 : 1.0;
                    synth.Play(bus, new Note(StepBeat(bar, step), (1 + ties) * 0.25 * 0.85, _harmony.BassNote(chord, offset.Value), velocity));
                }
            }
        }
    }

    private void RenderPads(StereoBuffer bus, Rng rng)
    {
        var synth = new Synth(spec.Pad, _clock, rng);
        int center = spec.RootMidi + spec.PadCenter;
        foreach (Section section in _sections)
        {
            // Groove sections have no pads, which leaves them to drums and bass.
            if (section.Kind == 'g')
            {
                continue;
            }

            double velocity = section.Kind == 'i' ? 0.55 : 1.0;
            int end = section.StartBar + section.Bars;
            int bar = section.StartBar;
            // The step varies: a held chord moves on by all the bars it covers, a patterned bar by
            // one.
            while (bar < end)
            {
                int chord = ChordAt(bar);
                int[] voicing = _harmony.Voicing(chord, spec.Sevenths, center);
                if (spec.PadPattern is null || bar == _lastBar)
                {
                    // Hold the chord until it changes or the section ends.
                    int until = bar + 1;
                    // Stops short of the last bar even if the chord is the same, so that the
                    // ending is struck anew. A chord held over two bars lasts 2 * 4 - 0.1 = 7.9
                    // beats.
                    while (until < end && ChordAt(until) == chord && until != _lastBar)
                    {
                        until++;
                    }

                    foreach (int midi in voicing)
                    {
                        synth.Play(bus, new Note(bar * 4, (until - bar) * 4 - 0.1, midi, velocity));
                    }

                    bar = until;
                    continue;
                }

                for (int step = 0; step < StepsPerBar; step++)
                {
                    if (At(spec.PadPattern, bar, step) == 'X')
                    {
                        // An 'X' with three ties covers four steps and sounds for 4 * 0.25 * 0.8 =
                        // 0.8 beats.
                        double length = (1 + Ties(spec.PadPattern, bar, step)) * 0.25 * 0.8;
                        foreach (int midi in voicing)
                        {
                            synth.Play(bus, new Note(StepBeat(bar, step), length, midi, velocity));
                        }
                    }
                }

                bar++;
            }
        }
    }

    private void RenderLead(StereoBuffer bus, Rng rng)
    {
        var synth = new Synth(spec.Lead, _clock, rng.Fork(20));
        var melody = rng.Fork(21);
        // All four motifs draw from the same generator, so changing the order or number of these
        // calls changes the tunes made after that point.
        Motif hook = Motif.Create(melody, spec.LeadDensity);
        Motif answer = hook.Vary(melody);
        Motif second = Motif.Create(melody, Math.Min(1.0, spec.LeadDensity + 0.15));
        Motif secondAnswer = second.Vary(melody);
        var leadHarmony = new Harmony(spec.RootMidi + 12 * spec.LeadOctave, spec.Scale);

        foreach (Section section in _sections)
        {
            // The lead plays only in lead, break and drop sections. The first kind uses the hook,
            // while break and drop share the second tune.
            if (section.Kind is not ('b' or 'k' or 'd'))
            {
                continue;
            }

            bool first = section.Kind == 'b';
            Motif a = first ? hook : second;
            Motif b = first ? answer : secondAnswer;
            double velocity = section.Kind == 'k' ? 0.75 : 1.0;
            // Phrases start every two bars. The division drops a remainder, so a section of five
            // bars gets two phrases.
            int units = section.Bars / 2;
            for (int u = 0; u < units; u++)
            {
                // Eight bars give four phrases: a, b, a and the cadence form of b. Four bars give
                // a and its cadence, and two bars give a alone.
                Motif phrase = units switch
                {
                    1 => a,
                    2 => u == 0 ? a : a.Cadence(),
                    _ => (u % 4) switch
                    {
                        0 => a,
                        1 => b,
                        2 => a,
                        _ => b.Cadence(),
                    },
                };
                int startBar = section.StartBar + u * 2;
                foreach (MotifNote m in phrase.Notes)
                {
                    // Motif steps count from the start of the phrase, so step 18 falls in the
                    // second bar at step 2.
                    int bar = startBar + m.Step / StepsPerBar;
                    int step = m.Step % StepsPerBar;
                    int degree = 4 + m.Contour;
                    if (step % 4 == 0)
                    {
                        // Beats land on chord tones; passing notes in between may be any scale step.
                        degree = leadHarmony.NearestChordTone(degree, ChordAt(bar));
                    }

                    // The first step of a bar is loudest, other beats follow at 0.9 and steps
                    // between beats at 0.78. In a break, a note off the beat ends up at 0.75 *
                    // 0.78 = 0.585.
                    double accent = step == 0 ? 1.0 : step % 4 == 0 ? 0.9 : 0.78;
                    var note = new Note(StepBeat(bar, step), m.Steps * 0.25 * spec.LeadLegato, leadHarmony.Midi(degree), velocity * accent);
                    synth.Play(bus, note);
                    // In a drop each note is doubled an octave higher at 35 percent of its
                    // velocity.
                    if (section.Kind == 'd')
                    {
                        synth.Play(bus, note with { Midi = note.Midi + 12, Velocity = note.Velocity * 0.35 }, 0.3);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Where the music is loud right at a kick, it gives way a little more there, so the kick is the loudest
    /// thing within every onset's neighbourhood (at most <see cref="MusicUnderKick"/> of it) in every song,
    /// without turning the whole song's music down for a few loud moments.
    /// </summary>
    private void BalanceUnderKick(StereoBuffer music)
    {
        int before = _clock.Samples(0.02);
        int after = _clock.Samples(0.03);
        int ramp = _clock.Samples(0.006);
        // Gains are gathered for all beats first and applied once at the end, so lowering one
        // beat's surroundings cannot alter what is measured for the next.
        var gain = new double[music.Length];
        Array.Fill(gain, 1.0);
        for (int beat = 0; beat < _beats; beat++)
        {
            int onset = _clock.SampleAt(beat);
            double loudest = 0.0;
            // The limits keep the window inside the buffer: beat 0 has nothing before it, and the
            // last one may lie close to the end.
            for (int i = Math.Max(0, onset - before); i < Math.Min(music.Length, onset + after); i++)
            {
                loudest = Math.Max(loudest, Math.Max(Math.Abs(music.Left[i]), Math.Abs(music.Right[i])));
            }

            // Quiet spots keep a gain of 1. Past this test loudest is above 0.75, so the division
            // below cannot meet zero.
            if (loudest <= MusicUnderKick)
            {
                continue;
            }

            // A peak of 1.5 gives a floor of 0.5, which brings that peak down to exactly 0.75.
            double floor = MusicUnderKick / loudest;
            int from = onset - before - ramp;
            int to = onset + after + ramp;
            for (int i = Math.Max(0, from); i < Math.Min(music.Length, to); i++)
            {
                // The shape is 1 across the whole measured window and slopes only outside it, so
                // the loudest sample gets the full reduction. Where windows overlap the smaller
                // gain wins and reductions do not multiply.
                double shape = i < from + ramp ? Envelope.Ramp(i - from, ramp) : i >= to - ramp ? Envelope.Ramp(to - i, ramp) : 1.0;
                gain[i] = Math.Min(gain[i], 1.0 - (1.0 - floor) * shape);
            }
        }

        for (int i = 0; i < music.Length; i++)
        {
            music.Left[i] = (float)(music.Left[i] * gain[i]);
            music.Right[i] = (float)(music.Right[i] * gain[i]);
        }
    }

    /// <summary>
    /// Sidechain pump: the bus dips at each kick and swells back, which is the genre's groove. On top, a
    /// brief deeper gap from just before the kick through its attack (which masks it) keeps every onset
    /// standing clear of sustained sounds, so decoded onsets are found within a couple of milliseconds.
    /// </summary>
    private void Duck(StereoBuffer bus, double pumpDepth, double gapDepth, double gapHoldSeconds, double gapOutSeconds)
    {
        var dip = new double[bus.Length];
        int pre = _clock.Samples(0.026);
        int gapIn = _clock.Samples(0.005);
        int gapHold = _clock.Samples(gapHoldSeconds);
        // At least one sample, so that the closing ramp never has a length of zero.
        int gapOut = Math.Max(1, _clock.Samples(gapOutSeconds));
        for (int beat = 0; beat < _beats; beat++)
        {
            int onset = _clock.SampleAt(beat);
            // The swell takes 55 percent of the beat: at 120 BPM and 44,100 Hz that is 12,127 of
            // 22,050 samples.
            int recover = (int)((_clock.SampleAt(beat + 1) - onset) * 0.55);
            int from = Math.Max(0, onset - pre);
            int to = Math.Min(bus.Length, onset + gapHold + recover);
            for (int i = from; i < to; i++)
            {
                int t = i - onset;
                // Nothing before the onset, full depth until the hold ends, then half a cosine
                // down to zero, passing 0.5 midway through the recovery.
                double pump = t < 0 ? 0.0 : t < gapHold ? 1.0 : 0.5 + 0.5 * Math.Cos(Math.PI * (t - gapHold) / recover);
                // The gap opens 26 ms before the kick and is fully open 21 ms before it. It stays
                // so until the hold ends and then closes over gapOut; with a hold of zero it
                // starts closing at the onset itself.
                double gap = t < gapIn - pre ? Envelope.Ramp(t + pre, gapIn)
                    : t < gapHold ? 1.0
                    : t < gapHold + gapOut ? 1.0 - Envelope.Ramp(t - gapHold, gapOut)
                    : 0.0;
                // The deeper of pump and gap counts, not their sum. With a pump depth of 0.5 and a
                // gap of 0.8 the dip is 0.8, and it cannot pass 1 while both depths stay within 1.
                dip[i] = Math.Max(dip[i], Math.Max(pumpDepth * pump, gapDepth * gap));
            }
        }

        for (int i = 0; i < bus.Length; i++)
        {
            float g = (float)(1.0 - dip[i]);
            bus.Left[i] *= g;
            bus.Right[i] *= g;
        }
    }

    /// <summary>The last bar fades the music out and the drums down, so the song ends instead of stopping.</summary>
    private void FadeFinalBar(StereoBuffer music, StereoBuffer drums)
    {
        int from = _clock.SampleAt(_lastBar * 4);
        int span = music.Length - from;
        for (int i = from; i < music.Length; i++)
        {
            double x = (i - from) / (double)span;
            // Music falls along a cosine towards silence while the drums only sink towards half:
            // midway through the bar they stand at 0.5 and 0.75.
            float m = (float)(0.5 + 0.5 * Math.Cos(Math.PI * x));
            float d = (float)(1.0 - 0.5 * x);
            music.Left[i] *= m;
            music.Right[i] *= m;
            drums.Left[i] *= d;
            drums.Right[i] *= d;
        }
    }

    /// <summary>Loudness to about -14 dBFS RMS (but only lightly into the limiter), limit, and close to silence.</summary>
    private void Master(StereoBuffer master)
    {
        double sum = 0.0;
        double peak = 0.0;
        for (int i = 0; i < master.Length; i++)
        {
            sum += master.Left[i] * master.Left[i] + master.Right[i] * master.Right[i];
            peak = Math.Max(peak, Math.Max(Math.Abs(master.Left[i]), Math.Abs(master.Right[i])));
        }

        double rms = Math.Sqrt(sum / (2.0 * master.Length));
        // The smaller gain wins. With an RMS of 0.1 and a peak of 0.9 the loudness target asks for
        // 2.0, but the peak limit allows 1.26 * 0.891 / 0.9, about 1.25. Both values are divisors,
        // so the mix must not be silent.
        double gain = Math.Min(TargetRms / rms, MaxLimiting * Ceiling / peak);
        for (int i = 0; i < master.Length; i++)
        {
            master.Left[i] = (float)(master.Left[i] * gain);
            master.Right[i] = (float)(master.Right[i] * gain);
        }

        // Must follow the gain, which may lift peaks to 1.26 times the ceiling.
        Limiter.Process(master, Ceiling, _clock.Samples(0.001), _clock.Samples(0.08));

        int tail = _clock.Samples(0.04);
        for (int i = 0; i < tail; i++)
        {
            // Counting from i + 1 makes x reach exactly 1 on the last sample, so the song ends on
            // a true zero. The buffer must be at least these 40 ms long.
            double x = (i + 1) / (double)tail;
            float g = (float)((1.0 - x) * (1.0 - x));
            int k = master.Length - tail + i;
            master.Left[k] *= g;
            master.Right[k] *= g;
        }
    }

    /// <summary>
    /// Counts from the start of the song, not of the section. With two bars per chord and four
    /// chords, bar 9 gives 9 / 2 = 4 and 4 % 4 = 0, the first chord again.
    /// </summary>
    private int ChordAt(int bar) => bar == _lastBar ? 0 : spec.Progression[bar / spec.ChordBars % spec.Progression.Length];

    private char NextKind(Section section)
    {
        int index = -1;
        for (int i = 0; i < _sections.Count; i++)
        {
            // The start bar identifies a section, because each one is at least a bar long and no
            // two begin together.
            if (_sections[i].StartBar == section.StartBar)
            {
                index = i;
            }
        }

        // The blank after the last section matches no kind, so no roll is played into the end of
        // the song.
        return index + 1 < _sections.Count ? _sections[index + 1].Kind : ' ';
    }

    /// <summary>Beat position of a 16th step; odd steps are pushed late by the swing.</summary>
    private double StepBeat(int bar, int step) => bar * 4 + step / 4.0 + (step % 2 == 1 ? spec.Swing / 4.0 : 0.0);

    /// <summary>
    /// Patterns repeat from the start of the song and may be longer than a bar: one of 32
    /// characters alternates between two bars. The pattern needs at least one character.
    /// </summary>
    private static char At(string pattern, int bar, int step) => pattern[(bar * StepsPerBar + step) % pattern.Length];

    private static int Ties(string pattern, int bar, int step)
    {
        int ties = 0;
        // Counting stops at the bar line, so a note on step 15 has no ties even if the next bar
        // opens with '-'.
        while (step + ties + 1 < StepsPerBar && At(pattern, bar, step + ties + 1) == '-')
        {
            ties++;
        }

        return ties;
    }
}
