using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// A short message over the screen, in a player's words: why a download failed, that a song could
/// not be played, or the address of a page the desktop could not open. It stays for a few seconds
/// of being seen: while an advertisement covers the screen the time does not run, so a message
/// raised under one is still there to read when it closes (a paused game still counts them down).
/// The panel grows to as many lines as the words need, and lets taps through to what lies under it.
/// It stands as high on the screen as it can without hiding the screen's title and header
/// (<see cref="keepClear"/>), the control that has the keyboard's focus, or the banner's place,
/// and moves only when what it must keep clear of comes under it.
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

    /// <summary>What the notice never covers while it is shown: the screen's title and header controls.</summary>
    public List<RectTransform> keepClear = new();

    /// <summary>Room kept between the notice and the window's edges, the banner and what it keeps clear of, in canvas units.</summary>
    public float gap = 16f;

    /// <summary>What the notice says when the desktop cannot open an address.</summary>
    public const string UnopenedPrefix = "No web browser could be opened. The address is:\n";

    private float _left;
    private bool _placed;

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
        _placed = false;
        Fit();
        Place();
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

    public override void LateUpdate()
    {
        if (panel != null && panel.ActiveSelf)
        {
            Place();
        }
    }

    // In window pixels: the highest place for the panel clear of everything it must not hide; if
    // there is none, the place that hides least, the focused control counting most.
    private void Place()
    {
        if (panel == null || panel.GetComponent<RectTransform>() is not { } box || panel.transform.parent?.gameObject.GetComponent<RectTransform>() is not { } parent)
        {
            return;
        }
        var ps = parent.pixelScale;
        var area = parent.screenRect;
        if (ps.Y <= 0f || area.height <= 0f)
        {
            return;
        }
        float height = box.sizeDelta.Y * ps.Y;
        float width = box.sizeDelta.X * ps.X;
        float x0 = area.x + area.width * 0.5f - width * 0.5f, x1 = x0 + width;
        float margin = gap * ps.Y;
        float top = area.y + margin;
        float bottom = area.y + area.height - margin;
        var banner = AdLayout.Banner(AdSize.Banner, AdPosition.Bottom, Screen.width, Screen.height);
        if (banner.Left < x1 && banner.Right > x0)
        {
            bottom = MathF.Min(bottom, banner.Top - margin);
        }
        // Where the panel's anchor lies on the screen, and how far its pivot is below its top edge.
        float anchor = area.y + (1f - box.anchorMax.Y) * area.height;
        float pivotDrop = (1f - box.pivot.Y) * box.sizeDelta.Y;
        float current = anchor - (box.anchoredPosition.Y + pivotDrop) * ps.Y;
        if (_placed && current >= top - 0.5f && current + height <= bottom + 0.5f && Hidden(current, height, x0, x1, margin) == 0f)
        {
            return;
        }
        float best = top, least = float.MaxValue;
        float last = MathF.Max(top, bottom - height);
        float step = MathF.Max(1f, 4f * ps.Y);
        for (float y = top; ; y = MathF.Min(last, y + step))
        {
            float hidden = Hidden(y, height, x0, x1, margin);
            if (hidden < least)
            {
                (best, least) = (y, hidden);
                if (hidden == 0f)
                {
                    break;
                }
            }
            if (y >= last)
            {
                break;
            }
        }
        box.anchoredPosition = new Vector2(box.anchoredPosition.X, -(best - anchor) / ps.Y - pivotDrop);
        _placed = true;
    }

    // How much of what must stay in view a panel from y to y + height would hide (pixels; the
    // focused control weighs more than a title).
    private float Hidden(float y, float height, float x0, float x1, float margin)
    {
        float sum = 0f;
        for (int i = 0; i < keepClear.Count; i++)
        {
            var r = keepClear[i];
            if (r != null && r.gameObject.activeInHierarchy)
            {
                sum += Covered(r.screenRect, y, height, x0, x1, margin);
            }
        }
        if (EventSystem.current?.currentSelectedGameObject is { } focus && focus.activeInHierarchy && focus.GetComponent<RectTransform>() is { } f)
        {
            sum += 4f * Covered(f.screenRect, y, height, x0, x1, margin);
        }
        return sum;
    }

    private static float Covered(Rect r, float y, float height, float x0, float x1, float margin)
    {
        if (r.width <= 0f || r.height <= 0f || r.x >= x1 || r.x + r.width <= x0)
        {
            return 0f;
        }
        float a = MathF.Max(y - margin, r.y), b = MathF.Min(y + height + margin, r.y + r.height);
        return b > a ? (b - a) * (MathF.Min(x1, r.x + r.width) - MathF.Max(x0, r.x)) : 0f;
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
