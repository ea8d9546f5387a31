using Hopbeat.Platform;

namespace Hopbeat.Rewards;

/// <summary>
/// One character of the shop, on the object of its preview model. Its name is also the key of its
/// owned flag; the description "Free" marks a character owned from the start.
/// </summary>
public sealed class CharacterItem : Component
{
    public const string FreeText = "Free";

    public string itemName = "";
    public string description = "";
    public int price;

    /// <summary>Index of the character among the game's character models.</summary>
    public int characterNumber;

    public bool locked = true;

    public override void Awake() => Initialise();

    /// <summary>Owned when the stored flag under its name is 1 or more, or when it is free.</summary>
    public void Initialise() => locked = !(PrefsStore.GetInt(itemName, 0) >= 1 || description == FreeText);

    public bool isFree => description == FreeText;
}
