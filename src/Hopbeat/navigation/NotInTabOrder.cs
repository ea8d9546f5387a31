using Hopbeat.Platform;

namespace Hopbeat.Navigation;

/// <summary>Marks a control that Tab passes over (it stays in reach of the arrows and the pointer).</summary>
public sealed class NotInTabOrder : Component
{
}
