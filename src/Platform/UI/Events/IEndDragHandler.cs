namespace Hopbeat.Platform.UI;

/// <summary>Called when a drag of the object ends with the release.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
