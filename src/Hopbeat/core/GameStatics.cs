namespace Hopbeat.Core;

/// <summary>
/// The game's process-wide statics (single instances and the like) register a reset here, so a
/// test can start as a fresh process would.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate)
        {
            all = Resets.ToArray();
        }
        foreach (var r in all)
        {
            r();
        }
    }
}
