using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// A short message over the menu, in a player's words: why a download failed, or that a song
/// could not be played. It shows for a few seconds of real time (a paused game still counts
/// them down) and lets taps through to what lies under it.
/// </summary>
public sealed class DownloadNotice : Component
{
    public GameObject? panel;
    public Text? message;
    public float showSeconds = 4f;

    private float _hideAt;

    /// <summary>The text shown now, or null when the notice is hidden.</summary>
    public string? Shown => panel != null && panel.ActiveSelf ? message?.text : null;

    public void Show(string text)
    {
        if (message != null)
        {
            message.text = text;
        }
        panel?.SetActive(true);
        _hideAt = Time.unscaledTime + showSeconds;
    }

    public void Hide() => panel?.SetActive(false);

    public override void Update()
    {
        if (panel != null && panel.ActiveSelf && Time.unscaledTime >= _hideAt)
        {
            panel.SetActive(false);
        }
    }
}
