using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Settings;

namespace Hopbeat.SceneDefs;

/// <summary>The sound manager with its music track, its effects output and two short clicks made on the spot.</summary>
internal static class SoundManagerBuilder
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        var mixer = new AudioMixer("Main", "Music", "SFX");
        var track = go.AddComponent<AudioSource>();
        track.playOnAwake = false;
        track.outputAudioMixerGroup = mixer.FindMatchingGroups("Music").FirstOrDefault();
        var sfx = go.AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        sfx.volume = 0.6f;
        sfx.outputAudioMixerGroup = mixer.FindMatchingGroups("SFX").FirstOrDefault();
        var sm = go.AddComponent<SoundManager>();
        sm.track = track;
        sm.SFX = sfx;
        sm.mainMixer = mixer;
        VolumeLevel.Attach(go, SoundKind.Music, track);
        VolumeLevel.Attach(go, SoundKind.Effects, sfx);
        sm.blip = Tick("blip", 1320.0);
        sm.blop = Tick("blop", 880.0);
        return sm;
    }

    /// <summary>A beat detector on the music heard (the track, or a video's sound), and the sky of the camera glowing on its beats.</summary>
    public static void SkyPulse(SoundManager sound, Camera cam)
    {
        var detector = sound.gameObject.AddComponent<Hopbeat.Audio.BeatDetector>();
        detector.source = sound.track;
        // In a video run the track is silent and the video's own source plays the music.
        detector.follow = sound.MusicHeard;
        var pulse = cam.gameObject.AddComponent<Hopbeat.Audio.SkyPulse>();
        pulse.detector = detector;
        pulse.cam = cam;
    }

    /// <summary>A 40 ms sine tick with a fast attack and an exponential fall.</summary>
    internal static AudioClip Tick(string name, double hz)
    {
        const int rate = 44100;
        int n = rate * 40 / 1000;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double env = Math.Min(1.0, t / 0.002) * Math.Exp(-t / 0.009);
            data[i] = (float)(0.5 * env * Math.Sin(2.0 * Math.PI * hz * t));
        }
        return AudioClip.Create(name, data, 1, rate);
    }
}
