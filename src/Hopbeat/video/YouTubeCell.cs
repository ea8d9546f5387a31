using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Video;

/// <summary>
/// One row of the video list: thumbnail, title, play time, and a delete control on the library
/// page. The thumbnail comes from the video's folder when it was saved there, else from the site;
/// until then, and when it cannot be had, the template's placeholder stays.
/// </summary>
public sealed class YouTubeCell : Component
{
    /// <summary>Thumbnails larger than this (in bytes, or in pixels by their header) are refused undecoded.</summary>
    public const int MaxThumbnailBytes = 2 * 1024 * 1024;
    public const long MaxThumbnailPixels = 1920L * 1080;

    public VideoClass? trackInfo;
    public Image? thumbnail;
    public Text? title;
    public Text? length;
    public GameObject? deleteBtn;
    public Texture2D? thumbFile;

    private bool _scaled;
    private WebRequest? _request;

    // The site's thumbnail, fetched once the row comes near the view; null when fetched or none is due.
    private string? _pendingThumbnail;
    private ScrollRect? _scroll;
    private bool _scrollLooked;

    /// <summary>The video's folder in the stored library, with its trailing separator.</summary>
    public string folderPath => YouTubeSearchAndCollect.GetYouTubeFolder + (trackInfo?.url ?? "") + "/";

    /// <summary>True once a thumbnail picture has been applied (from the folder or the site).</summary>
    public bool hasThumbnail { get; private set; }

    /// <summary>True once the thumbnail has been applied or its fetch has ended without one.</summary>
    public bool thumbnailSettled { get; private set; }

    public override void OnEnable()
    {
        if (!_scaled)
        {
            _scaled = true;
            transform.localScale = Vector3.One;
        }
    }

    // A cell removed before its thumbnail arrived stops the transfer; the picture is never applied.
    public override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
    }

    public void Init(VideoClass video)
    {
        trackInfo = video;
        if (title != null)
        {
            // The record keeps the page's text as it stands; the player reads "&", not "&amp;".
            // Decoded first: an entity may stand for a newline or an escape, which one line never shows.
            title.text = VideoLibrary.PlainTitle(video.title);
        }
        if (length != null)
        {
            length.text = PlainText.Line(video.length, 20);
        }
        string cached = folderPath + "Thumbnail.png";
        if (File.Exists(cached))
        {
            var image = LoadPNG(cached);
            if (image != null)
            {
                ApplyThumbnail(image);
                return;
            }
            Log.Warning($"video list: the saved thumbnail {cached} does not decode; fetching it again");
        }
        // A long list fetches only the pictures of the rows that are seen or about to be.
        _pendingThumbnail = video.thumbnail;
    }

    /// <summary>True while the row's thumbnail waits for the row to come near the view.</summary>
    public bool thumbnailPending => _pendingThumbnail != null;

    public override void Update()
    {
        if (_pendingThumbnail != null && NearView())
        {
            string address = _pendingThumbnail;
            _pendingThumbnail = null;
            StartCoroutine(LoadThumbnail(address));
        }
    }

    /// <summary>
    /// True when the row lies within a view's height of the list's visible part (or there is no
    /// scrolling list around it). A row not laid out yet has no size and is not near anything.
    /// </summary>
    public bool NearView()
    {
        if (!_scrollLooked)
        {
            _scrollLooked = true;
            _scroll = GetComponentInParent<ScrollRect>();
        }
        var view = _scroll == null ? null : _scroll.viewport ?? _scroll.GetComponent<RectTransform>();
        if (view == null || GetComponent<RectTransform>() is not { } own)
        {
            return true;
        }
        var row = own.screenRect;
        var seen = view.screenRect;
        if (row.height <= 0f || seen.height <= 0f)
        {
            return false;
        }
        return row.y + row.height >= seen.y - seen.height && row.y <= seen.y + 2f * seen.height;
    }

    public void OnClick()
    {
        if (trackInfo != null)
        {
            YouTubeUI.Instance?.Interact(trackInfo);
        }
    }

    public void DeleteTrack()
    {
        if (trackInfo != null)
        {
            YouTubeUI.Instance?.DeleteTrack(trackInfo);
        }
    }

    /// <summary>
    /// The decoded picture of a PNG or JPEG file; null when it is missing, empty (a FIFO or device
    /// reports no length, and is never opened), too large, or does not decode.
    /// </summary>
    public static Texture2D? LoadPNG(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            if (!info.Exists || info.Length == 0 || info.Length > MaxThumbnailBytes)
            {
                return null;
            }
            return Decode(File.ReadAllBytes(filePath), filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video list: cannot read {filePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes within the thumbnail budget; null (and a log line) when the data is no picture or too large.</summary>
    internal static Texture2D? Decode(byte[] data, string what)
    {
        try
        {
            return Texture2D.Decode(data, "Thumbnail", MaxThumbnailPixels);
        }
        catch (ImageDecodeException e)
        {
            Log.Warning($"video list: the thumbnail {what} does not decode: {e.Message}");
            return null;
        }
    }

    public void ApplyThumbnail(Texture2D image)
    {
        hasThumbnail = true;
        thumbnailSettled = true;
        if (thumbnail != null)
        {
            thumbnail.sprite = Sprite.Create(image, new Rect(0f, 0f, image.width, image.height), new Vector2(0.5f, 0.5f));
            thumbnail.color = Color.white;
        }
    }

    /// <summary>
    /// Stores a downloaded thumbnail as the folder's "Thumbnail.png": written whole under a fresh
    /// name and renamed into place. False (and a log line) when it cannot be, a full disk or a
    /// folder that is a link included; nothing half-written is left.
    /// </summary>
    public bool SaveThumbnail(Texture2D image)
    {
        string folder = folderPath;
        if (new DirectoryInfo(folder.TrimEnd('/')).LinkTarget != null)
        {
            Log.Warning($"video list: {folder} is a link; the thumbnail is not saved through it");
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.Write(folder + "Thumbnail.png", image.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video list: the thumbnail could not be saved in {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>Fetches the thumbnail; a failure keeps the placeholder, and nothing is kept of it.</summary>
    public IEnumerator<object?> LoadThumbnail(string address)
    {
        // Decoded on the transfer thread, within the budget, so a frame never waits for it.
        var request = new WebRequest(address, new DownloadHandlerTexture
        {
            maxBytes = MaxThumbnailBytes,
            maxPixels = MaxThumbnailPixels,
            textureName = "Thumbnail",
        });
        _request = request;
        yield return request.SendWebRequest();
        thumbnailSettled = true;
        _request = null;
        var image = DownloadHandlerTexture.GetContent(request);
        string? error = request.error;
        request.Dispose();
        if (image == null)
        {
            Log.Warning($"video list: no thumbnail for '{trackInfo?.title}': {error}");
            // A stored video keeps the address it was found under; the built-in site's changes with
            // every start, so ask the site of today once more before giving up.
            string now = trackInfo != null && VideoId.IsValid(trackInfo.url) ? VideoSiteLocator.Hosts.ThumbnailUrl(trackInfo.url) : address;
            if (now != address)
            {
                thumbnailSettled = false;
                StartCoroutine(LoadThumbnail(now));
            }
            yield break;
        }
        thumbFile = image;
        ApplyThumbnail(image);
    }
}
