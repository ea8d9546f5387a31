namespace Hopbeat.Platform.UI;

/// <summary>Called when Return or Space is pressed while the object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
