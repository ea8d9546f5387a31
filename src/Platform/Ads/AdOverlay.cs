using System.Numerics;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// A full-screen ad being shown: a card whose close control appears after a short delay, or a
/// video that counts down, can be skipped, and ends on a card with a close control. The house ads
/// system advances it on real time and feeds it the window's raw input.
/// </summary>
public sealed class AdOverlay
{
    private AdControl _pressed;

    internal AdOverlay(AdOverlayKind kind, string label, AdCreative creative, bool isTest)
    {
        Kind = kind;
        Label = label;
        Creative = creative;
        IsTest = isTest;
    }

    public AdOverlayKind Kind { get; }

    /// <summary>For log lines: "primary interstitial", "secondary rewardedVideo".</summary>
    public string Label { get; }

    public AdCreative Creative { get; }
    public bool IsTest { get; }

    /// <summary>A video that pays out when it runs to its end.</summary>
    public bool Rewarded { get; init; }

    /// <summary>Seconds before a card's close control appears.</summary>
    public float CloseDelay { get; init; } = 2f;

    /// <summary>A video's length in seconds.</summary>
    public float Duration { get; init; } = 15f;

    /// <summary>Seconds before a video's skip control appears.</summary>
    public float SkipAfter { get; init; }

    /// <summary>Real seconds since the ad went up.</summary>
    public float Elapsed { get; internal set; }

    public bool IsOpen { get; internal set; } = true;

    public int Clicks { get; private set; }

    public bool Completed => Kind == AdOverlayKind.Video && Elapsed >= Duration;

    public bool CloseVisible => Kind == AdOverlayKind.Interstitial ? Elapsed >= CloseDelay : Completed;

    public bool SkipVisible => Kind == AdOverlayKind.Video && !Completed && Elapsed >= SkipAfter;

    public bool CallToActionVisible => Kind == AdOverlayKind.Interstitial || Completed;

    /// <summary>Whole seconds left: of the video, or until a card can be closed.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, (Kind == AdOverlayKind.Video ? Duration : CloseDelay) - Elapsed));

    public int SkipSecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, SkipAfter - Elapsed));

    /// <summary>How much of the video has played, 0 to 1 (a card counts towards its close control).</summary>
    public float Progress
    {
        get
        {
            float span = Kind == AdOverlayKind.Video ? Duration : CloseDelay;
            return span <= 0f ? 1f : Math.Clamp(Elapsed / span, 0f, 1f);
        }
    }

    /// <summary>
    /// The countdown's words. What the game grants for a rewarded video (a download, a revive)
    /// it grants when the video starts, so no wording promises a reward for watching to the end.
    /// </summary>
    public string CountdownText => "Ad \u00B7 " + SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>The skip control's words: what it does now, or when it will appear.</summary>
    public string SkipText => SkipVisible ? "Skip ad \u203A" : "Skip in " + SkipSecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The end card's title, the same whether the video was rewarded or not.</summary>
    public string EndTitle => "Thanks for watching";

    internal Action? OnCompleted { get; set; }
    internal Action<AdOverlayOutcome>? OnEnded { get; set; }

    public AdOverlayLayout LayoutFor(float width, float height) => AdOverlayLayout.Compute(width, height);

    /// <summary>The control under a point, counting only controls that are showing.</summary>
    public AdControl HitTest(Vector2 p, float width, float height)
    {
        var l = LayoutFor(width, height);
        if (CloseVisible && l.Close.Contains(p.X, p.Y))
        {
            return AdControl.Close;
        }
        if (SkipVisible && l.Skip.Contains(p.X, p.Y))
        {
            return AdControl.Skip;
        }
        if (CallToActionVisible && l.CallToAction.Contains(p.X, p.Y))
        {
            return AdControl.CallToAction;
        }
        return AdControl.None;
    }

    /// <summary>Advances the clock and handles this frame's raw input: a control acts when pressed and released on it.</summary>
    internal void Step(float dt, InputFrame input, float width, float height)
    {
        bool wasComplete = Completed;
        Elapsed += dt;
        if (!wasComplete && Completed)
        {
            OnCompleted?.Invoke();
        }
        if (input.pointerDown)
        {
            _pressed = HitTest(input.pointer, width, height);
        }
        if (input.pointerUp)
        {
            var released = HitTest(input.pointer, width, height);
            var pressed = _pressed;
            _pressed = AdControl.None;
            if (released == pressed && released != AdControl.None)
            {
                Activate(released);
                return;
            }
        }
        if (input.keysDown[(int)KeyCode.Escape] || input.keysDown[(int)KeyCode.Backspace])
        {
            // The desktop's back gesture: closes or skips when the control for it is showing.
            if (CloseVisible)
            {
                Activate(AdControl.Close);
            }
            else if (SkipVisible)
            {
                Activate(AdControl.Skip);
            }
        }
    }

    /// <summary>Acts as a click on a control would, if that control is showing (demos, bots).</summary>
    public bool Press(AdControl control)
    {
        bool showing = control switch
        {
            AdControl.Close => CloseVisible,
            AdControl.Skip => SkipVisible,
            AdControl.CallToAction => CallToActionVisible,
            _ => false,
        };
        if (showing && IsOpen)
        {
            Activate(control);
        }
        return showing;
    }

    internal void Activate(AdControl control)
    {
        if (!IsOpen)
        {
            return;
        }
        switch (control)
        {
            case AdControl.Close:
                End(Kind == AdOverlayKind.Video ? AdOverlayOutcome.Finished : AdOverlayOutcome.Closed);
                break;
            case AdControl.Skip:
                End(AdOverlayOutcome.Skipped);
                break;
            case AdControl.CallToAction:
                // The click is counted, then the ad gets out of the way as its close control would.
                Clicks++;
                Log.Info($"{Label} clicked");
                End(Kind == AdOverlayKind.Video ? AdOverlayOutcome.Finished : AdOverlayOutcome.Closed);
                break;
        }
    }

    internal void End(AdOverlayOutcome outcome)
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        OnEnded?.Invoke(outcome);
    }
}
