namespace Hopbeat.Platform;

public enum GuiEventType
{
    None,
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
}

/// <summary>One input event, handed to components' OnGUI hook one at a time.</summary>
public readonly record struct GuiEvent(GuiEventType type, KeyCode keyCode, char character)
{
    public static GuiEvent current { get; internal set; }

    public bool isKey => type is GuiEventType.KeyDown or GuiEventType.KeyUp;
}
