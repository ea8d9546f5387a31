using Glimmo.Tamba;
using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>
/// Runs the hop game in the game scene: the state, score, stars, gems and speed level; starting,
/// losing, reviving and completing a run; pausing; the HUD and the result panels.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{

    public int score;
    public int bestScore;
    public int star;
    public int gems;
    public int gameSpeed = 1;
    public GameState gameState = GameState.Menu;
    public Player? player;
    public float songProgress;
    public Image? levelProgress;
    public Text? scoreText;
    public Animator? scoreAnim;
    public Animator? reviveAnim;
    public GameObject? revivePanel;
    public GameObject? playButton;
    public Text? songName;
    public Text? levelScore;
    public Image?[] stars = new Image?[3];
    public Color activeStars = Color.white;
    public Color inactiveStars = Color.gray;
    public StreamVideo? SV;
    public GameObject? PanelForHide;
    public Text? gemsText;
    public Text? HighScore;
    public Text? ScoreText;
    public Text? HighScoreLevelComplete;
    public Text? ScoreTextLevelComplete;
    public GameObject? MainMenuThings;
    public GameObject? noAdsavailable;
    public GameObject? TutGame;

    /// <summary>
    /// Turns the level into a multiplier: level 1 gives 1.0, level 3 gives 1.4 and level 5 gives
    /// 1.8.
    /// </summary>
    public float GameSpeed => (gameSpeed - 1) * 0.2f + 1f;

    public GameState CurrentGameState => gameState;

    private static string VideoPath => PrefsStore.GetString(PrefKeys.VideoPathToPlay, "");

    /// <summary>
    /// Looked up on each read, so it follows the generator's current song and is null when there is
    /// no generator.
    /// </summary>
    private static Song? CurrentSong => LevelGenerator.Instance?.currentSong;

    public override void Awake()
    {
        base.Awake();
        // A scene left while a time effect held the clock (the slowed end of a song) starts its
        // successor in normal time, whichever control left it.
        if (Time.timeScale != 1f)
        {
            Time.timeScale = 1f;
            Time.fixedDeltaTime = 0.02f;
        }
        player ??= FindObjectOfType<Player>();
        bestScore = Util.GetBestScore();
    }

    public override void Start()
    {
        if (scoreText != null)
        {
            scoreText.text = score.ToString();
        }
        // The HUD counts gems up from the balance, so it shows the balance from the start.
        if (gemsText != null)
        {
            gemsText.text = Util.GetDiamond().ToString();
        }
        if (scoreAnim != null && scoreAnim.isActiveAndEnabled)
        {
            scoreAnim.SetTrigger("Up");
        }
    }

    public void StartGame()
    {
        Log.Error("StartGame");
        TutGame?.SetActive(false);
        BallScript.instance?.PlayJumpOff();
        // A lost run resumes with its score, stars and gems untouched, and the music picks up at
        // the player's hit count, or at beat 1 without a player.
        if (gameState == GameState.Lost)
        {
            gameState = GameState.Gameplay;
            player?.StartMoving();
            SoundManager.Instance?.PlayMusicFromBeat(player?.platformHitCount ?? 1);
        }
        else if (gameState == GameState.Menu)
        {
            star = 0;
            // Starting from the whole balance lets the end of the run store gems as the new total:
            // 120 plus three pickups of 5 writes 135.
            gems = Util.GetDiamond();
            ShowGems();
            gameState = GameState.Gameplay;
            player?.StartMoving();
            SoundManager.Instance?.PlayMusicFromBeat(player?.platformHitCount ?? 1);
            Log.Error("Menu");
        }
        // Seeking needs a beat list; a video without one just gets SoundPlay. The hit count less
        // one is the beat asked for, so a count of 1 means beat 0.
        if (VideoPath.Length > 1 && CurrentSong?.beats != null)
        {
            // On the video's found beats its sound starts (or resumes) at the tile's beat, as a song's does.
            SV?.PlayFrom(CurrentSong.TimeFromBeat((player?.platformHitCount ?? 1) - 1));
        }
        else if (VideoPath.Length > 1)
        {
            SV?.SoundPlay();
        }
        UIManager.Instance?.ShowHUD(true);
    }

    /// <summary>True from a miss until its revive panel shows: the slow-motion moment of the fall.</summary>
    public bool Missing => _missing;

    private bool _missing;

    /// <summary>Longest the fall at a miss is shown before the revive panel, in real seconds.</summary>
    public const float MissMomentLimit = 2.5f;

    /// <summary>
    /// A hop landed on nothing: the fall is shown in slow motion (the music slowing with it, as it
    /// follows the time scale), and the revive panel comes once time has recovered. With no time
    /// effects in the scene the panel comes at once.
    /// </summary>
    public void PlayerMissed()
    {
        if (_missing || gameState != GameState.Gameplay)
        {
            return;
        }
        var effects = TimeManager.instance;
        if (effects == null || !effects.isActiveAndEnabled)
        {
            PlayerFailed();
            return;
        }
        _missing = true;
        // No pause in the middle of the fall: the effect's recovery would run the clock again under the panel.
        PanelForHide?.SetActive(false);
        if (VideoPath.Length > 1)
        {
            // A video's sound does not follow the time scale: it stops at the miss, as it always has.
            SV?.SoundPause();
        }
        effects.SlowMotion();
        StartCoroutine(FailAfterSlowMotion(effects));
    }

    private System.Collections.IEnumerator FailAfterSlowMotion(TimeManager effects)
    {
        float start = Time.unscaledTime;
        // The effect sets its flag on its first frame and clears it once time has recovered.
        yield return null;
        while (effects != null && effects.bSlow && Time.unscaledTime - start < MissMomentLimit)
        {
            yield return null;
        }
        _missing = false;
        if (gameState == GameState.Gameplay)
        {
            PlayerFailed();
        }
    }

    public void PlayerFailed()
    {
        // Comes before the GetBestScore read below, so that whatever is stored here is in place
        // when the panel is filled.
        if (score > bestScore)
        {
            Util.SetLastScore(score);
        }
        gameState = GameState.Lost;
        SoundManager.Instance?.StopTrack();
        SV?.SoundPause();
        revivePanel?.SetActive(true);
        if (HighScore != null)
        {
            // The number alone: the card's BEST label stands above it.
            HighScore.text = Util.GetBestScore().ToString();
        }
        if (ScoreText != null)
        {
            ScoreText.text = score.ToString();
        }
        // Writes the total, not the gain, so failing, reviving and failing again does not count
        // the same gems twice.
        Util.SetDiamond(gems);
        PanelForHide?.SetActive(false);
        UIManager.Instance?.ShowHUD(false);
        KeepStars();
        ShowLevelProgress();
        // Saved last, so that what the steps above put in the store goes out with it.
        PrefsStore.Save();
    }

    // A song keeps the most stars any run of it earned, lost or completed.
    private void KeepStars()
    {
        var song = CurrentSong;
        if (song != null && song.stars < star)
        {
            song.stars = star;
            song.SaveData();
        }
    }

    private void ShowGems()
    {
        if (gemsText != null)
        {
            gemsText.text = gems.ToString();
        }
    }

    public void ShowLevelProgress()
    {
        if (songName != null)
        {
            songName.text = CurrentSong?.name ?? "";
        }
        if (levelScore != null)
        {
            levelScore.text = score.ToString();
        }
        // Bounded by both three and the array length, as the scene may supply fewer images; with
        // star at 2, images 0 and 1 are lit.
        for (int i = 0; i < 3 && i < stars.Length; i++)
        {
            var img = stars[i];
            if (img != null)
            {
                img.color = i < star ? activeStars : inactiveStars;
            }
        }
    }

    /// <summary>
    /// Called by LevelGenerator when its game-over panel opens, two seconds after the track ends.
    /// It stores results as PlayerFailed does but leaves gameState alone.
    /// </summary>
    public void LevelComplete()
    {
        if (score > bestScore)
        {
            Util.SetLastScore(score);
        }
        if (HighScoreLevelComplete != null)
        {
            HighScoreLevelComplete.text = ": " + Util.GetBestScore();
        }
        if (ScoreTextLevelComplete != null)
        {
            ScoreTextLevelComplete.text = score.ToString();
        }
        Util.SetDiamond(gems);
        KeepStars();
        PanelForHide?.SetActive(false);
        PrefsStore.Save();
    }

    private void RequestRewarded()
    {
        PrefsStore.SetInt(PrefKeys.Revive, 1);
        PrefsStore.SetInt(PrefKeys.DownloadingSong, 0);
        Log.Error("REVIVE" + PrefsStore.GetInt(PrefKeys.Revive, 0) + "  DownloadingSong" + PrefsStore.GetInt(PrefKeys.DownloadingSong, 0));
        MivvoAdsManager.instance?.showRewardedVideoAdMivvo();
    }

    /// <summary>
    /// Evaluated on each read, since an ad may load at any time; a missing AdCalls or ad counts as
    /// not ready.
    /// </summary>
    private static bool RewardedReady => AdCalls.instance != null && AdCalls.instance.rewardedAd != null && AdCalls.instance.rewardedAd.IsLoaded();

    public void Revive()
    {
        if (RewardedReady && MivvoAdsManager.instance != null)
        {
            RequestRewarded();
        }
    }

    public void ReviveSucceed()
    {
        // With no ad ready, the notice is shown and the run stays lost, with the revive panel
        // still up.
        if (!RewardedReady)
        {
            noAdsavailable?.SetActive(true);
            return;
        }
        if (MivvoAdsManager.instance != null)
        {
            RequestRewarded();
        }
        Log.Error("IN REVIVE");
        PanelForHide?.SetActive(true);
        player?.Revive();
        revivePanel?.SetActive(false);
        playButton?.SetActive(true);
        if (Counter.instance != null)
        {
            Counter.instance.Count = 10f;
            Log.Info("Counter " + Counter.instance.Count);
        }
    }

    /// <summary>The revive panel's refusal: back to the menu at once, as the countdown would at its end.</summary>
    public void NoThanks()
    {
        revivePanel?.SetActive(false);
        Time.timeScale = 1f;
        Scenes.LoadScene("Loading");
    }

    public void Menu()
    {
        Time.timeScale = 1f;
        Scenes.LoadScene("Loading");
        InterstitialPacing.Request("the return to the menu");
    }

    /// <summary>
    /// The pause panel's restart: the scene again, handed the song (or video) played last, which
    /// is this run's, to start at once as a finished import's is.
    /// </summary>
    public void Restart()
    {
        Time.timeScale = 1f;
        SoundLoader.ReplayRequested = true;
        PrefsStore.SetInt(PrefKeys.YT, 1);
        PrefsStore.Save();
        Scenes.LoadScene("Loading");
    }

    public void Pause()
    {
        Time.timeScale = 0f;
        // Must stay the exact opposite of the Length > 1 test in StartGame, so that the sound
        // paused is the one in use.
        if (VideoPath.Length < 2)
        {
            SoundManager.Instance?.track?.Pause();
        }
        else
        {
            SV?.SoundPause();
        }
    }

    public void Resume()
    {
        // Paused in the slowed end of a song: its veil goes with the pause.
        TimeManager.instance?.UnDoSlowMotion();
        Time.timeScale = 1f;
        if (VideoPath.Length < 2)
        {
            var track = SoundManager.Instance?.track;
            if (track != null)
            {
                track.UnPause();
            }
        }
        else
        {
            SV?.SoundPlay();
        }
    }

    public void IncreaseGameSpeed()
    {
        // Level 5 is the ceiling; further calls change nothing.
        if (gameSpeed < 5)
        {
            gameSpeed++;
        }
    }

    public void AddScore(bool perfect)
    {
        score += perfect ? 10 : 5;
        if (scoreText != null)
        {
            scoreText.SetNumber(score);
        }
        scoreAnim?.SetTrigger("Up");
    }

    public void Addgems()
    {
        // Only the working copy grows here; the stored balance changes when the run is lost or
        // completed.
        gems += 5;
        if (gemsText != null)
        {
            gemsText.SetNumber(gems);
        }
    }

    public void UpdateSongProgress(float value)
    {
        songProgress = value;
        if (levelProgress != null)
        {
            // The bar covers a tenth of the remaining gap per call, so it glides: from 0 towards
            // 0.5 it reads 0.05, then 0.095. songProgress keeps the exact value.
            levelProgress.fillAmount = MathUtil.LerpUnclamped(levelProgress.fillAmount, value, 0.1f);
        }
    }
}
