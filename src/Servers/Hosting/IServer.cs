namespace Hopbeat.Servers;

/// <summary>A started server: the folder it serves, the address clients use, and whether it still listens.</summary>
public interface IServer : IDisposable
{
    /// <summary>The served folder, with links resolved.</summary>
    string Root { get; }

    /// <summary>The address clients use, ending in '/'.</summary>
    string BaseUrl { get; }

    bool IsRunning { get; }
}
