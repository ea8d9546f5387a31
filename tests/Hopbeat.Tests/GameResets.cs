using System.Runtime.CompilerServices;
using Hopbeat.Core;

namespace Hopbeat.Tests;

/// <summary>
/// The game keeps single instances outside any engine (the current game manager, the level, the
/// song loader, ...). Every test engine and test window of these tests clears them when the first
/// of a test's engines starts and after the last has shut down, so no test needs to by hand.
/// </summary>
internal static class GameResets
{
    [ModuleInitializer]
    internal static void Register() => TestEngine.AddReset(GameStatics.ResetAll);
}
