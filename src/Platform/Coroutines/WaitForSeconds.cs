namespace Hopbeat.Platform;

/// <summary>Waits a number of seconds of scaled game time; a time scale of 0 holds it.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}
