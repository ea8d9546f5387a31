namespace Hopbeat.Platform.UI;

/// <summary>Called when the pointer leaves the object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
