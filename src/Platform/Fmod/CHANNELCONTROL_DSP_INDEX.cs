namespace Hopbeat.Platform.Fmod;

/// <summary>Where in a channel's chain a unit goes.</summary>
public static class CHANNELCONTROL_DSP_INDEX
{
    public const int HEAD = -1;
    public const int FADER = -2;
    public const int TAIL = -3;
}
