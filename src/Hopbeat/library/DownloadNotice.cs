using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// A short message over the screen, in a player's words: why a download failed, that a song could
/// not be played, or the address of a page the desktop could not open. It stays for a few seconds
/// of being seen: while an advertisement covers the screen the time does not run, so a message
/// raised under one is still there to read when it closes (a paused game still counts them down).
/// The panel grows to as many lines as the words need, and lets taps through to what lies under it.
/// </summary>
public sealed class DownloadNotice : Component
{
    public GameObject? panel;
    public Text? message;
    public float showSeconds = 4f;

    /// <summary>The panel's height for one or two lines; more lines make it taller.</summary>
    public float minHeight = 230f;

    /// <summary>Room above and below the text, in canvas units.</summary>
    public float padding = 30f;

    /// <summary>What the notice says when the desktop cannot open an address.</summary>
    public const string UnopenedPrefix = "No web browser could be opened. The address is:\n";

    private float _left;

    /// <summary>The text shown now, or null when the notice is hidden.</summary>
    public string? Shown => panel != null && panel.ActiveSelf ? message?.text : null;

    /// <summary>Whether the notice can be seen now: nothing (an advertisement) lies over the screen.</summary>
    public static bool Visible => !Engine.Current.Input.IsCaptured;

    public void Show(string text)
    {
        if (message != null)
        {
            message.text = text;
        }
        panel?.SetActive(true);
        _left = showSeconds;
        Fit();
    }

    public void Hide() => panel?.SetActive(false);

    public override void Update()
    {
        if (Application.TakeUnopenedUrl() is { } url)
        {
            Show(UnopenedPrefix + url);
            // An address takes longer to read (or copy down) than a sentence.
            _left = showSeconds * 2f;
        }
        if (panel == null || !panel.ActiveSelf)
        {
            return;
        }
        if (Visible)
        {
            _left -= Time.unscaledDeltaTime;
        }
        if (_left <= 0f)
        {
            panel.SetActive(false);
        }
    }

    // The panel as tall as the wrapped text needs.
    private void Fit()
    {
        if (message == null || panel == null || panel.GetComponent<RectTransform>() is not { } box)
        {
            return;
        }
        var text = message.rectTransform;
        float needed = message.preferredHeight;
        float height = MathF.Max(minHeight, needed + 2f * padding);
        box.sizeDelta = new Vector2(box.sizeDelta.X, height);
        text.sizeDelta = new Vector2(text.sizeDelta.X, height - 2f * padding);
    }
}
