namespace Hopbeat.Platform;

public enum AnimatorUpdateMode
{
    /// <summary>Follows the scaled game time (slows down with the time scale).</summary>
    Normal,

    /// <summary>Follows real time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}
