using Hopbeat.Platform;

namespace Hopbeat.Rewards;

/// <summary>Marks the character screen's root; it has no behaviour of its own.</summary>
public sealed class CharacterManager : Component
{
}
