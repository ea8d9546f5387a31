using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Bounce;

/// <summary>
/// The character selection of the bounce game: the ball's colour, chosen from a row of swatches
/// and kept between runs.
/// </summary>
public sealed class BounceBallPicker : Component
{
    public const string SelectedKey = "BounceBall";

    public Material? skin;
    public Color[] colours = Array.Empty<Color>();

    /// <summary>One marker per colour, shown on the chosen one.</summary>
    public GameObject?[] markers = Array.Empty<GameObject?>();

    public int selected;

    public override void Awake()
    {
        int stored = PrefsStore.GetInt(SelectedKey, 0);
        Apply(stored >= 0 && stored < colours.Length ? stored : 0);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= colours.Length)
        {
            return;
        }
        Apply(index);
        PrefsStore.SetInt(SelectedKey, index);
        PrefsStore.Save();
    }

    private void Apply(int index)
    {
        selected = index;
        if (skin != null && colours.Length > 0)
        {
            var c = colours[index];
            skin.color = c;
            skin.emissionColor = c * 0.35f;
        }
        for (int i = 0; i < markers.Length; i++)
        {
            markers[i]?.SetActive(i == index);
        }
    }
}
