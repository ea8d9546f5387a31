namespace Hopbeat.Platform.UI;

/// <summary>Called when the object stops being the current selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
