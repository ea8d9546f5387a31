namespace Hopbeat.Platform.UI;

/// <summary>A control that runs <see cref="onClick"/> when clicked, or when Return or Space is pressed while it is selected.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            FlashPressed();
            onClick.Invoke();
        }
    }
}
