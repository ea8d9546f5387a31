namespace Hopbeat.Platform.UI;

/// <summary>Called when the object becomes the current selection.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
