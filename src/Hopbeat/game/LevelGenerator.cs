using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>
/// Lays the track: platforms one beat apart along +Z, a fixed number ahead of the character, each
/// landing recycling the one left behind. Ends the song when its last beat's platform is laid.
/// </summary>
public sealed class LevelGenerator : Singleton<LevelGenerator>
{

    public Song? currentSong;
    public int platformsPassed;
    public int platformsDrawn = 7;
    public float platformTurnStep = 0.5f;
    public float levelWidth = 10f;
    public float movingPlatformChance = 0.2f;
    public Player? player;
    public Pool? platformPool;
    public Pool? movingPlatformPool;
    public Prefab? starPrefab;
    public Prefab? gemsPrefeb;
    public int[] starIDs = new int[3];
    public int platformCount;
    public float lastPlatformZ;
    public List<GameObject> platformList = new();
    public AudioClip? ultimate;
    public GameObject? GameOver;

    /// <summary>The scene's background video player, for video songs.</summary>
    public StreamVideo? videoPlayer;

    private static bool VideoMode => PrefsStore.GetString(PrefKeys.VideoPathToPlay, "").Length >= 2;

    private float SpeedFactor => player != null ? player.speed : 10f;

    private float ClipLength => currentSong?.song?.length ?? 0f;

    private double VideoLength
    {
        get
        {
            videoPlayer ??= FindObjectOfType<StreamVideo>(true);
            return videoPlayer?.Length ?? 0.0;
        }
    }

    public int beatPerSong => currentSong?.BeatCount ?? 0;

    /// <summary>Whether the track is laid on a beat list found in the music rather than on an even tempo.</summary>
    private bool OnFoundBeats => currentSong?.beats != null;

    /// <summary>A video song's beat count at a tempo drawn anew on every read.</summary>
    public int YoubeatPerSong
    {
        get
        {
            float tempo = Util.GetRandomNumber(90f, 150f);
            return (int)(VideoLength / 60.0 * tempo);
        }
    }

    public float distanceBetweenPlatforms => OnFoundBeats ? (float)currentSong!.SecondsPerBeat * SpeedFactor : ClipLength / beatPerSong * SpeedFactor;

    private bool _levelEnded;

    public float YoutubePlatforms => (float)VideoLength / YoubeatPerSong * SpeedFactor;

    /// <summary>Lays the first platforms; refuses (false, with a log line) a song of no beats, whose spacing would not be a number.</summary>
    public bool StartWithSong()
    {
        // A video's beats at the slowest tempo drawn: every later draw gives at least as many.
        int beats = VideoMode ? (int)(VideoLength / 60.0 * 90.0) : beatPerSong;
        if (beats <= 0)
        {
            Log.Error(VideoMode
                ? "LevelGenerator: the video has no length yet; the level is not laid"
                : $"LevelGenerator: '{currentSong?.name}' has no beats; the level is not laid");
            return false;
        }
        SetStarIDs();
        _levelEnded = false;
        platformCount = 0;
        for (int i = 0; i < platformsDrawn; i++)
        {
            if (platformPool == null)
            {
                Log.Error("LevelGenerator has no platform pool");
                return false;
            }
            var p = platformPool.GetItem;
            Reposition(p, platformCount);
            platformList.Add(p);
            platformCount++;
            platformsPassed++;
        }
        return true;
    }

    public Transform GetSpecificPlatform(int id) => platformList[id].transform;

    public Transform GetNextPlatform
    {
        get
        {
            var result = platformList[2];
            var left = platformList[0];
            if (left.CompareTag("Moving"))
            {
                movingPlatformPool?.ReturnItem(left);
            }
            else
            {
                platformPool?.ReturnItem(left);
            }
            platformList.RemoveAt(0);

            // A video run ends at the video's end, on its found beats as at a random tempo.
            bool video = VideoMode;
            var pool = platformPool;
            float u = Util.GetRandomNumber(0f, 1f);
            if (u <= movingPlatformChance)
            {
                int beats = video ? YoubeatPerSong : beatPerSong;
                if (platformCount != beats - 1)
                {
                    pool = movingPlatformPool;
                }
            }
            var p = pool!.GetItem;
            // A moving tile that was revived on had its swing stopped; laid again, it swings anew.
            if (p.GetComponent<MovingLoop>() is { enabled: false } loop)
            {
                loop.enabled = true;
            }
            p.GetComponent<Platform>()?.anim?.SetTrigger("Spawn");
            Reposition(p, platformCount);
            platformList.Add(p);
            platformCount++;
            platformsPassed++;
            if (!video && platformsPassed >= beatPerSong)
            {
                IncreaseDificulty();
            }
            return result.transform;
        }
    }

    public void Reposition(GameObject platform, int id)
    {
        float x = id < 4 ? 0f : Util.GetRandomNumber(-levelWidth, levelWidth);
        var t = platform.transform;
        t.position = new Vector3(x, t.position.Y, lastPlatformZ);
        t.localRotation = MathUtil.FromEuler(0f, Util.random.Next(0, 360), 0f);
        // On found beats each gap is its own beat's length, so that every landing falls on a beat
        // even where the tempo wavers.
        lastPlatformZ += OnFoundBeats ? currentSong!.SecondsToNextBeat(id) * SpeedFactor
            : VideoMode ? YoutubePlatforms : distanceBetweenPlatforms;
        if (CheckForStar() && starPrefab != null)
        {
            starPrefab.Instantiate(t);
        }
        if (CheckForGems() && gemsPrefeb != null)
        {
            gemsPrefeb.Instantiate(t);
        }
    }

    public void IncreaseDificulty()
    {
        // The level completes once, whatever calls for its end.
        if (_levelEnded)
        {
            return;
        }
        _levelEnded = true;
        platformsPassed = 0;
        lastPlatformZ += 40f;
        if (player != null)
        {
            player.canMove = false;
        }
        BallScript.instance?.PlayDance();
        // The song's end: the dance slows to a near stand-still under a darkening veil (the music's
        // tail slowing with it) until the results come, two real seconds on, in normal time.
        TimeManager.instance?.DoSlowMotion();
        StartCoroutine(OpenGameOverPanelAfter(2f));
    }

    private System.Collections.IEnumerator OpenGameOverPanelAfter(float seconds)
    {
        // Two seconds of the slowed end actually seen: a pause in them holds the results back.
        float seen = 0f;
        while (seen < seconds)
        {
            yield return null;
            if (Time.timeScale > 0f)
            {
                seen += Time.unscaledDeltaTime;
            }
        }
        OpenGameOverPanel();
    }

    public void OpenGameOverPanel()
    {
        TimeManager.instance?.UnDoSlowMotion();
        GameOver?.SetActive(true);
        GameManager.Instance?.LevelComplete();
    }

    /// <summary>
    /// Stars at 30, 64 and 99 % of the song. The run ends while the last few platforms still lie
    /// ahead, so a star beyond the last platform the character can land on moves back onto it.
    /// </summary>
    public void SetStarIDs()
    {
        if (currentSong == null)
        {
            return;
        }
        if (VideoMode && currentSong.song == null)
        {
            // A video has no tempo and its song no clip to time the stars by: place them by the
            // beats at the middle of the tempo range, on tiles the run reaches before the video ends.
            int beats = (int)(VideoLength / 60.0 * 120.0);
            int reachable = Math.Max(1, beats - platformsDrawn);
            starIDs[0] = Math.Clamp((int)(beats * 0.3f), 1, reachable);
            starIDs[1] = Math.Clamp((int)(beats * 0.64f), 1, reachable);
            starIDs[2] = Math.Clamp((int)(beats * 0.99f), 1, reachable);
            return;
        }
        starIDs[0] = currentSong.BeatFromTime(0.3f);
        starIDs[1] = currentSong.BeatFromTime(0.64f);
        starIDs[2] = currentSong.BeatFromTime(0.99f);
        int lastReachable = beatPerSong - platformsDrawn;
        if (!VideoMode && lastReachable > 0)
        {
            for (int i = 0; i < starIDs.Length; i++)
            {
                starIDs[i] = Math.Min(starIDs[i], lastReachable);
            }
        }
    }

    public bool CheckForStar()
    {
        foreach (int id in starIDs)
        {
            if (id == platformCount)
            {
                return true;
            }
        }
        return false;
    }

    public bool CheckForGems() => Util.random.Next(0, 3) == 1;
}
