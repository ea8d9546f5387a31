namespace Hopbeat.Platform;

/// <summary>The running engine's application facts and requests.</summary>
public static class Application
{
    private static ApplicationState A => Engine.Current.App;

    public static string productName => A.productName;
    public static string persistentDataPath => A.persistentDataPath;
    public static string contentRoot => A.contentRoot;
    public static bool isMobilePlatform => A.isMobilePlatform;

    public static bool runInBackground
    {
        get => A.runInBackground;
        set => A.runInBackground = value;
    }

    public static int targetFrameRate
    {
        get => A.targetFrameRate;
        set => A.targetFrameRate = value;
    }

    public static void Quit() => A.Quit();
    public static void OpenURL(string url) => A.OpenURL(url);

    /// <summary>The last address the desktop could not open, once; see <see cref="ApplicationState.TakeUnopenedUrl"/>.</summary>
    public static string? TakeUnopenedUrl() => A.TakeUnopenedUrl();
}
