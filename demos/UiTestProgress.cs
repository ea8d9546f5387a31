/*
 * Derives the ring's fill from the clock in Update and rewrites the label when the rounded
 * percentage changes.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

/// <summary>Turns the test menu's progress ring slowly and shows its percentage.</summary>
public sealed class UiTestProgress : Component
{
    public Image? fill;
    public Text? label;
    public float period = 6f;

    /// <summary>
    /// Matches no percentage, so the first one is written.
    /// </summary>
    private int _shown = -1;

    public override void Update()
    {
        if (fill is null)
        {
            return;
        }
        float t = 0.66f + Time.time / period;
        // At 3 seconds t is 1.16, leaving a fill of 0.16.
        fill.fillAmount = t - MathF.Floor(t);
        int pct = (int)MathF.Round(fill.fillAmount * 100f);
        if (label is not null && pct != _shown)
        {
            _shown = pct;
            label.text = pct + "%";
        }
    }
}
