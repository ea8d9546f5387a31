using Hopbeat.Platform;

namespace Hopbeat.Rewards;

/// <summary>
/// One character of the shop. Its name is also the key of its owned flag, so two items of one
/// name share it; the description "Free" marks a character owned from the start.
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

    /// <summary>The turning model the shop shows while this item is current; optional.</summary>
    public GameObject? preview;

    public override void Awake() => Initialise();

    /// <summary>Owned when the stored flag under its name is 1 or more, or when it is free.</summary>
    public void Initialise() => locked = !(owned || isFree);

    public bool isFree => description == FreeText;

    private bool owned => itemName.Length > 0 && PrefsStore.GetInt(itemName, 0) >= 1;
}
