namespace Hopbeat.Platform.Ads;

/// <summary>What a rewarded video pays out once it has run to its end.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
