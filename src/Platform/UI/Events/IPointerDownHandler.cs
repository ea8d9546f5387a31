namespace Hopbeat.Platform.UI;

/// <summary>Called when the pointer is pressed on the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
