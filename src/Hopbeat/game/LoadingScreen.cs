/*
 * Start begins loading the game scene in the background and passes the operation to Show; Update
 * then copies its progress to the bar each frame until it is done, and Hide switches the object
 * off. Show and Hide change isLoading and currentLoadingOperation together, and Update idles
 * unless both are set.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>The "Loading" scene's progress bar while the game scene loads.</summary>
public sealed class LoadingScreen : Component
{
    public const string GameScene = "HoppingBallGame";

    public AsyncOperation? currentLoadingOperation;
    public bool isLoading;
    public Image? barFillRectTransform;
    public Text? percentLoadedText;

    public override void Start()
    {
        var op = Scenes.LoadSceneAsync(GameScene);
        if (op != null)
        {
            Show(op);
        }
    }

    public void Show(AsyncOperation loading)
    {
        gameObject.SetActive(true);
        currentLoadingOperation = loading;
        SetProgress(0f);
        isLoading = true;
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        currentLoadingOperation = null;
        isLoading = false;
    }

    public void SetProgress(float progress)
    {
        if (barFillRectTransform != null)
        {
            barFillRectTransform.fillAmount = progress;
        }
        if (percentLoadedText != null)
        {
            // Rounds up, so 0.421 reads 43% and any progress above zero shows at least 1%.
            percentLoadedText.text = (int)MathF.Ceiling(progress * 100f) + "%";
        }
    }

    public override void Update()
    {
        if (!isLoading || currentLoadingOperation == null)
        {
            return;
        }
        // Drawn before the isDone test, so the last value reaches the bar before Hide.
        SetProgress(currentLoadingOperation.progress);
        if (currentLoadingOperation.isDone)
        {
            Hide();
        }
    }
}
