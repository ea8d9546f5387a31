using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>Lights as many of its star images as the run has collected, whenever its panel is shown.</summary>
public sealed class StarRow : Component
{
    public Image?[] stars = Array.Empty<Image?>();
    public Color lit = Palette.Gold;
    public Color unlit = Palette.Muted;

    public override void OnEnable()
    {
        int got = GameManager.Instance?.star ?? 0;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] != null)
            {
                stars[i]!.color = i < got ? lit : unlit;
            }
        }
    }
}
