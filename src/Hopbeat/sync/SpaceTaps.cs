using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Sync;

/// <summary>While its screen lives, Space is the tap and not a press of the selected control (Return still is).</summary>
public sealed class SpaceTaps : Component
{
    public override void OnEnable()
    {
        if (EventSystem.current is { } events)
        {
            events.submitWithSpace = false;
        }
    }

    public override void OnDisable()
    {
        if (EventSystem.current is { } events)
        {
            events.submitWithSpace = true;
        }
    }
}
