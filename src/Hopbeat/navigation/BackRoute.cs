using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Navigation;

/// <summary>While <see cref="panel"/> shows, the back key presses <see cref="back"/>.</summary>
public sealed class BackRoute
{
    public GameObject? panel;
    public Button? back;

    /// <summary>Where the selection goes once the panel has closed (the control that opened it); optional.</summary>
    public GameObject? selectAfter;

    /// <summary>Only while this is true (a run in progress, say); always when unset.</summary>
    public Func<bool>? when;
}
