using System.Numerics;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>The notice panel near the top of a screen: a rounded red card with wrapped white words.</summary>
internal static class NoticeBuilder
{
    public static readonly Color NoticeColor = new(0.62f, 0.12f, 0.24f, 0.96f);

    /// <summary>Builds the panel under <paramref name="parent"/> and its <see cref="DownloadNotice"/> on <paramref name="host"/>.</summary>
    public static DownloadNotice Build(Transform parent, GameObject host)
    {
        var noticePanel = UiKit.Panel("DownloadNotice", parent, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(960f, 230f), NoticeColor, 40f, hits: false);
        var noticeText = UiKit.PlacedLabel("NoticeText", noticePanel.transform, "", 42, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 200f), bold: true);
        noticeText.horizontalOverflow = HorizontalWrapMode.Wrap;
        var notice = host.AddComponent<DownloadNotice>();
        notice.panel = noticePanel.gameObject;
        notice.message = noticeText;
        noticePanel.gameObject.SetActive(false);
        return notice;
    }
}
