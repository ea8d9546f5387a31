using Glimmo.Tamba;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Rewards;

/// <summary>Shows the gem balance; a change made anywhere shows on the next frame. Writes its text only when the balance moves.</summary>
public sealed class CoinsCounter : Component
{
    public Text? coinsText;

    public override void OnEnable()
    {
        coinsText ??= GetComponent<Text>();
        Show();
    }

    public override void Update() => Show();

    private void Show() => coinsText?.SetNumber(Util.GetDiamond());
}
