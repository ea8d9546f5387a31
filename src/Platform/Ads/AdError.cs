namespace Hopbeat.Platform.Ads;

/// <summary>Why a load gave nothing.</summary>
public enum AdErrorCode
{
    NoFill = 0,
    InvalidRequest = 1,
    NotInitialized = 2,
}

/// <summary>The payload of a failed load.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }
}
