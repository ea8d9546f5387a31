using System.Collections;
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Glimmo.Tamba;

/// <summary>
/// Runs the bounce game: the ball's hops (tweened, fixed length and duration), its sideways
/// steering by the pointer, where platforms go, the run's score and diamonds, game over and the
/// bounce scene's menu actions. It does not decide landings or falls: the scene's wiring calls
/// <see cref="Add1Point"/> and <see cref="GameOver"/> when told a hop has ended.
/// </summary>
public sealed class GameManagerBouncy : Component
{

    /// <summary>Sideways offsets of platforms lie within ±this.</summary>
    public const float posXmax = 2.5f;

    /// <summary>Narrower than this many pixels, the window is taken as minimised and the pointer steers nothing.</summary>
    public const int MinSteeringWidth = 2;

    /// <summary>How far behind the ball the game camera stays.</summary>
    public const float CameraLag = 8.63f;

    public static GameManagerBouncy? instance;

    static GameManagerBouncy()
    {
        GameStatics.Register(static () => instance = null);
    }

    public Text? titleText;
    public Text? bestScoreText;
    public Text? pointText;
    public Text? diamondText;
    public GameObject? tutoAtStart;
    public GameObject? videoPlayer;
    public Transform? playerParent;
    public Transform? playerSphere;
    public Transform? shadow;
    public int numberOfPlatformToSpawnedAtStart = 6;
    public float speedBounceInSeconds = 1.2f;
    public float swipeSensibility = 9f;

    /// <summary>How fast the arrow keys (or A and D) move the ball across, in steering widths per second.</summary>
    public float keySteerSpeed = 1.1f;

    // Where the keys steer to; follows the ball while the pointer steers, so the keys go on from there.
    private float _keyTarget;
    public int point;
    public int diamond;
    public Prefab? platformPrefab;
    public AudioSource? audioSource;
    public AudioClip? soundJump;
    public AudioClip? soundFall;
    public AudioClip? soundDiamond;
    public bool gameIsStarted;
    public bool isGameOver;
    public int spawnPlatformCount;
    public float posZTarget;
    public Camera? camGame;
    public GameObject? CharacterSelectionPanel;
    public GameObject? GamePlayPanel;
    public GameObject? RevivePanel;
    public Text? Score;
    public Text? HighScore;
    public bool GameStart;
    public Ease playerAnimEase = Ease.OutSine;

    /// <summary>Called when a hop's forward motion ends, before the next hop starts: the scene's landing test.</summary>
    public Action? onHopEnd;

    /// <summary>Every platform placed on the track by this manager, in the order they were made.</summary>
    public readonly List<Transform> platforms = new();

    /// <summary>Hops finished (landed or not) since the run started.</summary>
    public int hopsDone;

    private int _diamondAtStart;
    private bool _runRecorded;
    private bool _cameraMissingLogged;

    // Made once: a hop starts every 2.4 s and should not allocate its callbacks each time.
    private readonly Action _forwardStep;
    private readonly Action _hopComplete;
    private readonly Action _shadowGrow;
    private readonly Action _fallDone;

    public GameManagerBouncy()
    {
        _forwardStep = OnForwardStep;
        _hopComplete = OnHopComplete;
        _shadowGrow = ShadowGrow;
        _fallDone = FallDone;
    }

    public override void Awake()
    {
        instance = this;
        audioSource ??= GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Diamonds taken in this run (the counter started from the stored balance).</summary>
    public int DiamondsTaken => gameIsStarted ? diamond - _diamondAtStart : 0;

    public void StartingMethodCalling() => StartCoroutine(Starting());

    private IEnumerator Starting()
    {
        for (int i = 0; i < numberOfPlatformToSpawnedAtStart; i++)
        {
            SpawnPlatform();
        }
        while (!((Input.GetMouseButton(0) || KeyHeld) && GameStart))
        {
            yield return null;
        }
        Log.Info("GameStart " + (gameIsStarted ? "True" : "False"));
        if (!gameIsStarted)
        {
            StartTheGame();
        }
    }

    private void StartTheGame()
    {
        if (!gameIsStarted)
        {
            diamond = Util.GetDiamond();
            _diamondAtStart = diamond;
            RefreshDiamondText();
            PlayerMove();
            gameIsStarted = true;
        }
        bestScoreText?.gameObject.SetActive(false);
        titleText?.gameObject.SetActive(false);
        tutoAtStart?.SetActive(false);
        videoPlayer?.SetActive(true);
    }

    private void PlayerMove()
    {
        if (isGameOver || playerParent == null || playerSphere == null)
        {
            return;
        }
        AnimShadow();
        Tweens.MoveY(playerSphere, 1.5f, speedBounceInSeconds).SetEase(playerAnimEase).SetLoops(2, LoopType.Yoyo);
        var p = playerParent.position;
        playerParent.position = p with { Z = posZTarget };
        posZTarget += 10f;
        Tweens.MoveZ(playerParent, posZTarget, speedBounceInSeconds * 2f)
            .SetEase(Ease.Linear)
            .OnUpdate(_forwardStep)
            .OnComplete(_hopComplete);
    }

    private void OnForwardStep()
    {
        OnUpdate();
        UpdateCamPosZ();
    }

    private void OnHopComplete()
    {
        if (isGameOver)
        {
            return;
        }
        hopsDone++;
        onHopEnd?.Invoke();
        if (isGameOver)
        {
            return;
        }
        PlaySoundJump();
        PlayerMove();
    }

    private void AnimShadow()
    {
        if (isGameOver || shadow == null)
        {
            return;
        }
        Tweens.Scale(shadow, 0f, speedBounceInSeconds).SetEase(Ease.OutExpo).OnComplete(_shadowGrow);
    }

    private void ShadowGrow()
    {
        if (shadow != null)
        {
            Tweens.Scale(shadow, 0.08f, speedBounceInSeconds).SetEase(Ease.InExpo);
        }
    }

    private void OnUpdate()
    {
        if (isGameOver || playerParent == null)
        {
            return;
        }
        var p = playerParent.position;
        float targetX;
        if (Input.GetMouseButton(0))
        {
            targetX = GetPositionTouchX();
            _keyTarget = p.X;
        }
        else if (KeyHeld)
        {
            float half = swipeSensibility * 0.5f;
            _keyTarget = Math.Clamp(_keyTarget + SteerKeys * keySteerSpeed * swipeSensibility * Time.deltaTime, -half, half);
            targetX = _keyTarget;
        }
        else
        {
            return;
        }
        float k = Math.Clamp(Time.deltaTime * 20f, 0f, 1f);
        playerParent.position = p with { X = p.X + (targetX - p.X) * k };
    }

    /// <summary>Whether a key of play is held: Space (as a held press) or a steering key.</summary>
    public static bool KeyHeld => Input.GetKey(KeyCode.Space) || SteerKeys != 0;

    /// <summary>-1 left, +1 right, 0 neither (or both): the arrow keys, or A and D.</summary>
    public static int SteerKeys =>
        (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0);

    /// <summary>Where the pointer steers to: the screen's left edge to −swipeSensibility/2, its right edge to +.</summary>
    public float GetPositionTouchX()
    {
        float current = playerParent?.position.X ?? 0f;
        float normalised;
        if (Application.isMobilePlatform)
        {
            if (Input.touchCount == 0)
            {
                return 0f;
            }
            if (Screen.width < MinSteeringWidth)
            {
                return current;
            }
            normalised = Input.GetTouch(0).position.X / Screen.width - 0.5f;
        }
        else
        {
            // A minimised window has no width (the engine reports at least one pixel): hold the ball where it is.
            if (Screen.width < MinSteeringWidth)
            {
                return current;
            }
            normalised = Input.mousePosition.X / Screen.width - 0.5f;
        }
        if (!float.IsFinite(normalised))
        {
            return current;
        }
        return swipeSensibility * Math.Clamp(normalised, -0.5f, 0.5f);
    }

    private void UpdateCamPosZ()
    {
        if (camGame == null || playerParent == null)
        {
            return;
        }
        var c = camGame.transform.position;
        camGame.transform.position = c with { Z = playerParent.position.Z - CameraLag };
    }

    /// <summary>Moves a platform to the next slot of the track, sideways by the score.</summary>
    public void SpawnPlatform(Transform t)
    {
        if (isGameOver)
        {
            return;
        }
        spawnPlatformCount++;
        float x;
        if (point < 4)
        {
            x = 0f;
        }
        else if (point <= 60)
        {
            x = Util.GetRandomNumber(-posXmax, posXmax);
        }
        else if (Util.GetRandomNumber(0f, 100f) < 70f)
        {
            x = Util.GetRandomNumber(0f, 100f) < 50f ? Util.GetRandomNumber(-posXmax, -1f) : Util.GetRandomNumber(1f, posXmax);
        }
        else
        {
            x = Util.GetRandomNumber(-posXmax, posXmax);
        }
        t.position = new System.Numerics.Vector3(x, 0f, 10f * spawnPlatformCount);
    }

    private void SpawnPlatform()
    {
        if (isGameOver || platformPrefab == null)
        {
            return;
        }
        var copy = Instantiate(platformPrefab);
        platforms.Add(copy.transform);
        SpawnPlatform(copy.transform);
    }

    public void Add1Point()
    {
        if (isGameOver)
        {
            return;
        }
        point++;
        pointText?.SetNumber(point);
    }

    public void Add1Diamond()
    {
        if (isGameOver)
        {
            return;
        }
        diamond++;
        RefreshDiamondText();
        PlaySoundDiamond();
    }

    public void RefreshDiamondText() => diamondText?.SetNumber(diamond);

    public void GameOver()
    {
        if (isGameOver)
        {
            return;
        }
        isGameOver = true;
        PlaySoundFall();
        RecordRun();
        // Only this run's own tweens: persistent objects (the ads) keep theirs.
        foreach (var p in platforms)
        {
            var fx = p.gameObject.GetComponent<PlatformTamba>()?.jumpEffect;
            if (fx != null)
            {
                Tweens.Kill(fx);
            }
        }
        if (playerParent != null)
        {
            Tweens.Kill(playerParent);
        }
        if (shadow != null)
        {
            Tweens.Kill(shadow);
            shadow.gameObject.SetActive(false);
        }
        if (playerSphere == null)
        {
            FallDone();
            return;
        }
        Tweens.Kill(playerSphere);
        Tweens.MoveLocalY(playerSphere, -10f, 1f).OnComplete(_fallDone);
    }

    private void FallDone()
    {
        ShowAds();
        RevivePanelOpen();
    }

    /// <summary>
    /// Stores the run once: the balance as it stands plus the diamonds taken in this run (a run
    /// that never started takes none and leaves the balance alone), and the score.
    /// </summary>
    private void RecordRun()
    {
        if (_runRecorded)
        {
            return;
        }
        _runRecorded = true;
        if (gameIsStarted)
        {
            Util.SetDiamond(Util.GetDiamond() + DiamondsTaken);
        }
        Util.SetLastScore(point);
    }

    private static void ShowAds()
    {
        PrefsStore.SetInt(PrefKeys.GameOverCount, PrefsStore.GetInt(PrefKeys.GameOverCount, 0) + 1);
        PrefsStore.Save();
    }

    private void RevivePanelOpen()
    {
        RevivePanel?.SetActive(true);
        Score?.SetNumber(point);
        HighScore?.SetNumber(Util.GetBestScore());
    }

    public void ReviveRestart()
    {
        PrefsStore.SetInt(PrefKeys.RestartLevel, 2);
        PrefsStore.SetInt(PrefKeys.SavePoints, point);
        Util.ReloadLevel();
    }

    public void CharacterSelectionOpen()
    {
        GamePlayPanel?.SetActive(false);
        CharacterSelectionPanel?.SetActive(true);
    }

    /// <summary>Closes the character selection and shows the game panel again.</summary>
    public void CharacterSelectionClose()
    {
        CharacterSelectionPanel?.SetActive(false);
        GamePlayPanel?.SetActive(true);
    }

    /// <summary>Back to the hop game's menu; a run left halfway keeps its diamonds and score.</summary>
    public void BackToMenu()
    {
        if (gameIsStarted)
        {
            RecordRun();
        }
        Scenes.LoadScene("Loading");
    }

    public void MoreGamesButton() => Application.OpenURL(GameSettings.Current.MoreGamesUrl);

    public void YesRateUs() => Application.OpenURL(GameSettings.Current.StoreUrl);

    public void TermOfUse() => Application.OpenURL(GameSettings.Current.TermsUrl);

    public void PrivacyPolicy() => Application.OpenURL(GameSettings.Current.PrivacyUrl);

    public void PlaySoundJump() => PlayOnce(soundJump);

    public void PlaySoundFall() => PlayOnce(soundFall);

    public void PlaySoundDiamond() => PlayOnce(soundDiamond);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null && audioSource != null)
        {
            audioSource.PlayOneShot(clip);
        }
    }

    /// <summary>Platforms ask for the game camera; its absence is said once per scene, not on every check.</summary>
    internal Camera? CameraForWatch()
    {
        if (camGame == null && !_cameraMissingLogged)
        {
            _cameraMissingLogged = true;
            Log.Warning("bounce: no game camera is set; platforms will not recycle");
        }
        return camGame;
    }
}
