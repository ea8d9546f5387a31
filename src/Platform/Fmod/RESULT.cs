namespace Hopbeat.Platform.Fmod;

/// <summary>What a call of the low-level audio API did. Every call returns one; nothing throws.</summary>
public enum RESULT
{
    OK = 0,
    ERR_CHANNEL_ALLOC,
    ERR_FILE_BAD,
    ERR_FILE_NOTFOUND,
    ERR_FORMAT,
    ERR_HEADER_MISMATCH,
    ERR_INITIALIZED,
    ERR_INVALID_HANDLE,
    ERR_INVALID_PARAM,
    ERR_NOTREADY,
    ERR_OUTPUT_INIT,
    ERR_UNINITIALIZED,
    ERR_UNSUPPORTED,
}
