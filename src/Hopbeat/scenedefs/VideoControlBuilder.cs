using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The menu's video control: a pill beside the song library's, which moves over to make room,
/// each with its caption beneath it and its first-run marker on its corner; and, at the end of the sound row, the switch that
/// lays video runs on the video's own beat (on) or at a random tempo (off).
/// </summary>
internal static class VideoControlBuilder
{
    private const float Row = -410f;
    private const float MarkerRow = -510f;
    private const float LibraryX = -195f;
    private const float VideosX = 300f;

    // The sound row, four across: the sound button, then the music, effects and video-beat switches.
    private const float SoundRowY = 150f;
    private static readonly float[] SoundRowX = { -435f, -210f, 80f, 370f };

    public static Button Build(MenuBuilder.Parts menu, SongMenuBuilder.Parts library)
    {
        var songList = menu.songList.transform;
        var libraryRect = library.libraryButton.gameObject.GetComponent<RectTransform>()!;
        libraryRect.anchoredPosition = new Vector2(LibraryX, Row);
        libraryRect.sizeDelta = new Vector2(550f, libraryRect.sizeDelta.Y);
        if (songList.Find("LibraryCaption")?.gameObject.GetComponent<RectTransform>() is { } caption)
        {
            caption.anchoredPosition = new Vector2(LibraryX, MarkerRow);
        }

        var opener = new GameObject("VideoSearchOpener", songList).AddComponent<LoadYoutubeScene>();
        var button = UiKit.Button("VideoButton", songList, "VIDEOS", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(VideosX, Row),
            new Vector2(340f, 130f), 50, opener.LoadScene, dropShadow: false);
        var label = button.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
        label.offsetMin = new Vector2(76f, 0f);
        UiKit.Icon("VideoIcon", button.transform, LibraryIcons.Play, new Vector2(0f, 0.5f), new Vector2(62f, 0f), 54f, Color.white);
        UiKit.PlacedLabel("VideosCaption", songList, "songs from videos", 40, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(VideosX, MarkerRow),
            new Vector2(420f, 60f), bold: true);
        library.guides.YTGuide = SongMenuBuilder.GuideBadge("YTGuide", button.transform, "NEW", 120f);

        var row = new[]
        {
            library.sound.gameObject.GetComponent<RectTransform>()!,
            library.music.gameObject.GetComponent<RectTransform>()!,
            library.effects.gameObject.GetComponent<RectTransform>()!,
        };
        for (int i = 0; i < row.Length; i++)
        {
            row[i].anchoredPosition = new Vector2(SoundRowX[i], SoundRowY);
        }
        SongMenuBuilder.Switch("VideoBeatsSwitch", songList, "VIDEOS\nON BEAT", VideoBeats.SettingKey, new Vector2(SoundRowX[3], SoundRowY), captionSize: 26);
        return button;
    }
}
