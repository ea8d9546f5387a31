/*
 * Hands a button's song ID and link to the scene's shared sound loader, then drops the stored
 * video path; the last button started is reachable through a static reference.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>A plain song button: downloads its song, or plays it once cached, with no advertisement.</summary>
public sealed class SoundNumber : Component
{
    public static SoundNumber? instance;

    public string ID = "";
    public string Songlink = "";
    public Image? FillBar;
    public GameObject? SongClicked;

    static SoundNumber()
    {
        GameStatics.Register(static () => instance = null);
    }

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        // A button started later may have replaced this one, and its reference must survive.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void DownloadOrPlaySound()
    {
        var loader = SoundLoader.instance;
        if (loader == null)
        {
            Log.Error("SoundNumber: no sound loader in the scene");
            return;
        }
        loader.SongClicked = SongClicked;
        loader.Filler = FillBar;
        loader.PlaySoundBB(ID, Songlink);
        // With no path stored, StreamVideo's set-up settles with its player idle.
        PrefsStore.DeleteKey(PrefKeys.VideoPathToPlay);
        Log.Error("YouTube Video deleted, reselect youtube video");
    }
}
