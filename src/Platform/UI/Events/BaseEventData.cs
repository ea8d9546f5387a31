namespace Hopbeat.Platform.UI;

/// <summary>What a UI event handler is told. One instance is reused per kind of event.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem { get; internal set; }

    /// <summary>The object selected when the event was raised.</summary>
    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;

    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}
