using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// The desktop stand-in for the device's audio-finder plugin: registered on the Java bridge under
/// the plugin's class name, its "parseAllAudio" lists the user's music folder.
/// </summary>
public static class DesktopAudioFinder
{
    public const string ClassName = "com.orrinplugins.androidplugins.audiohelper.AudioFinder";
    public const string Method = "parseAllAudio";

    /// <summary>Puts the plugin on the bridge unless a plugin of that name is there already.</summary>
    public static void EnsureRegistered()
    {
        if (!JavaBridge.IsRegistered(ClassName))
        {
            Register();
        }
    }

    /// <summary>Puts the plugin on the bridge, replacing any other of that name.</summary>
    public static void Register() =>
        JavaBridge.Register(new JavaClassDefinition(ClassName).WithStaticMethod(Method, args =>
        {
            if (args.Length != 1 || args[0] is not JavaObject)
            {
                throw new JavaException($"{Method} takes the current activity");
            }
            string folder = MusicFolderScanner.DefaultFolder();
            var tracks = new MusicFolderScanner().Scan(folder);
            Log.Info($"music: {tracks.Length / 4} tracks in '{folder}'");
            return tracks;
        }));
}
