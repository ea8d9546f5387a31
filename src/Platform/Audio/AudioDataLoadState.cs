namespace Hopbeat.Platform;

/// <summary>How far a clip's samples have been decoded.</summary>
public enum AudioDataLoadState
{
    /// <summary>Decoding goes on in the background; what is decoded already plays.</summary>
    Loading,
    Loaded,

    /// <summary>Decoding stopped on an error; the frames before it remain playable.</summary>
    Failed,
}
