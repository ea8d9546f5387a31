namespace Hopbeat.Platform.UI;

/// <summary>Fades a subtree (alpha multiplies its colours), and can make it ignore the pointer or disable its controls.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
