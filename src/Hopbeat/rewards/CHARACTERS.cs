namespace Hopbeat.Rewards;

/// <summary>One character record of <see cref="CharacterController"/>.</summary>
public sealed class CHARACTERS
{
    public int ID;
    public UNLOCKTYPE unlock_Type;
    public int VIDEO;
    public int COIN;
    public int LEVEL;
}
