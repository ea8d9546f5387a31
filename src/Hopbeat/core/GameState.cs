namespace Hopbeat.Core;

/// <summary>Where a hop game run stands.</summary>
public enum GameState
{
    Menu = 0,
    Lost = 1,
    Gameplay = 2,
}
