namespace Hopbeat.Platform;

/// <summary>Scene switching on the running engine.</summary>
public static class Scenes
{
    private static SceneManager M => Engine.Current.Scenes;

    public static int activeIndex => M.ActiveIndex;
    public static string activeName => M.ActiveName;

    /// <summary>The scene active before this one, or "" for the first.</summary>
    public static string previousName => M.PreviousName;
    public static int sceneCount => M.SceneCount;

    public static void LoadScene(string name) => M.Load(name);
    public static void LoadScene(int buildIndex) => M.Load(buildIndex);
    public static SceneLoadOperation? LoadSceneAsync(string name) => M.LoadAsync(name);
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => M.LoadAsync(buildIndex);
}
