namespace Hopbeat.Rewards;

/// <summary>One gift of the schedule: when it falls due after the install moment, and what it pays.</summary>
public sealed class RETENTION_GIFT
{
    /// <summary>Hours after the install moment at which the gift falls due; fractions allowed.</summary>
    public float hours;

    /// <summary>1 once collected in this run of the app; not stored.</summary>
    public int takenStatus;

    /// <summary>1 once offered; not stored.</summary>
    public int availableStatus;

    public string notificatonMessage = "";

    /// <summary>Coins paid when this gift is collected (the second gift of a schedule always pays <see cref="Gift_Manager.FixedGiftCoins"/>).</summary>
    public int coins;
}
