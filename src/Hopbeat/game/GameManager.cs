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
    private const string VideoPathKey = "VideoPathToPlay";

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

    public float GameSpeed => (gameSpeed - 1) * 0.2f + 1f;

    public GameState CurrentGameState => gameState;

    private static string VideoPath => PrefsStore.GetString(VideoPathKey, "");

    private static Song? CurrentSong => LevelGenerator.Instance?.currentSong;

    public override void Awake()
    {
        base.Awake();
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
        if (gameState == GameState.Lost)
        {
            gameState = GameState.Gameplay;
            player?.StartMoving();
            SoundManager.Instance?.PlayMusicFromBeat(player?.platformHitCount ?? 1);
        }
        else if (gameState == GameState.Menu)
        {
            star = 0;
            gems = Util.GetDiamond();
            ShowGems();
            gameState = GameState.Gameplay;
            player?.StartMoving();
            SoundManager.Instance?.PlayMusicFromBeat(player?.platformHitCount ?? 1);
            Log.Error("Menu");
        }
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

    public void PlayerFailed()
    {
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
        Util.SetDiamond(gems);
        PanelForHide?.SetActive(false);
        UIManager.Instance?.ShowHUD(false);
        KeepStars();
        ShowLevelProgress();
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
        for (int i = 0; i < 3 && i < stars.Length; i++)
        {
            var img = stars[i];
            if (img != null)
            {
                img.color = i < star ? activeStars : inactiveStars;
            }
        }
    }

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
        PrefsStore.SetInt("Revive", 1);
        PrefsStore.SetInt("DownloadingSong", 0);
        Log.Error("REVIVE" + PrefsStore.GetInt("Revive", 0) + "  DownloadingSong" + PrefsStore.GetInt("DownloadingSong", 0));
        MivvoAdsManager.instance?.showRewardedVideoAdMivvo();
    }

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
        MivvoAdsManager.instance?.showInterstitialAdMivvo();
    }

    /// <summary>
    /// The pause panel's restart: the scene again, handed the song (or video) played last, which
    /// is this run's, to start at once as a finished import's is.
    /// </summary>
    public void Restart()
    {
        Time.timeScale = 1f;
        SoundLoader.ReplayRequested = true;
        PrefsStore.SetInt("YT", 1);
        PrefsStore.Save();
        Scenes.LoadScene("Loading");
    }

    public void Pause()
    {
        Time.timeScale = 0f;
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
            levelProgress.fillAmount = MathUtil.LerpUnclamped(levelProgress.fillAmount, value, 0.1f);
        }
    }
}
