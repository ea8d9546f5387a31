using System.Globalization;
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>One of the player's own tracks in the library: title, artist and length, and its play control; greyed with the reason when it cannot be played.</summary>
public sealed class MyMusicRow : Component
{
    public Text? title;
    public Text? detail;
    public GameObject? playControl;
    public Color titleColor = Color.white;
    public Color detailColor = Color.gray;

    /// <summary>How much of its colour a greyed row's text keeps.</summary>
    public const float GreyedAlpha = 0.45f;
    public MyMusicPlayer? player;

    public AudioTrackInfo track;

    public string? UnplayableReason { get; private set; }

    public void Show(AudioTrackInfo info)
    {
        track = info;
        if (title != null)
        {
            title.text = info.title.Length > 0 ? info.title : Path.GetFileNameWithoutExtension(info.path);
        }
        Refresh();
    }

    /// <summary>Greys the row when the file has failed as it is now.</summary>
    public void Refresh()
    {
        UnplayableReason = UnplayableTracks.Reason(track.path);
        bool playable = UnplayableReason == null;
        if (detail != null)
        {
            detail.text = playable ? Detail(track) : "Cannot be played: " + UnplayableReason;
        }
        playControl?.SetActive(playable);
        // Only the words are greyed: the row's card stays solid over the menu behind the list.
        if (title != null)
        {
            title.color = playable ? titleColor : titleColor.WithAlpha(titleColor.a * GreyedAlpha);
        }
        if (detail != null)
        {
            detail.color = playable ? detailColor : detailColor.WithAlpha(detailColor.a * GreyedAlpha);
        }
    }

    /// <summary>The play control.</summary>
    public void PlayTrack()
    {
        if (UnplayableReason != null)
        {
            return;
        }
        (player ?? MyMusicPlayer.instance)?.Play(track.path, title?.text ?? track.title);
    }

    /// <summary>"Artist · 3:35", or the length alone.</summary>
    public static string Detail(AudioTrackInfo info)
    {
        string length = "";
        if (double.TryParse(info.time_ms, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms > 0)
        {
            var t = TimeSpan.FromMilliseconds(ms);
            length = t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
        }
        string artist = info.artist.Trim();
        return artist.Length == 0 ? length : length.Length == 0 ? artist : artist + "  \u00b7  " + length;
    }
}
