/*
 * Reads the current engine's screen state on each access, caching nothing here.
 */
namespace Hopbeat.Platform;

public static class Screen
{
    public static int width => Engine.Current.Screen.width;
    public static int height => Engine.Current.Screen.height;
    public static float dpi => Engine.Current.Screen.dpi;
}
