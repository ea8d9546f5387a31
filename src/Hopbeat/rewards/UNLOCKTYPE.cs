namespace Hopbeat.Rewards;

/// <summary>How a character record says it is unlocked; nothing acts on it yet.</summary>
public enum UNLOCKTYPE
{
    COINS = 0,
    VIDEOS = 1,
    FACEBOOK = 2,
    FREE = 3,
    LEVEL = 4,
}
