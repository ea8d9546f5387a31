namespace Hopbeat.Platform.UI;

/// <summary>Called when the pointer moves onto the object or a child of it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
