using System.Collections;
using System.Text;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// Asks the configured song server for its catalogue once per run of the game, in the background,
/// and keeps it in the data folder when it is good, so that the library lists the server's newest
/// songs from the next menu on. The request names the kept copy's ETag and date, so an unchanged
/// catalogue costs one empty answer (304). A server that cannot be reached, or that sends a
/// damaged or hostile catalogue, changes nothing: the kept copy (or the bundled catalogue) stays in
/// use and the log says why. With no server configured the bundled catalogue is the server's own,
/// and nothing is fetched.
/// </summary>
public sealed class CatalogueUpdater : Component
{
    /// <summary>The longest a catalogue request may take as a whole.</summary>
    public const int TimeoutSeconds = 30;

    private static bool _made;

    static CatalogueUpdater()
    {
        GameStatics.Register(static () => _made = false);
    }

    /// <summary>How the last fetch ended, for the log and for tests.</summary>
    public CatalogueFetch Outcome { get; private set; } = CatalogueFetch.Running;

    /// <summary>Makes the updater once per process (the start scene calls this); it lives across scenes.</summary>
    public static CatalogueUpdater? Create()
    {
        if (_made)
        {
            return null;
        }
        _made = true;
        var go = new GameObject("CatalogueUpdater");
        DontDestroyOnLoad(go);
        return go.AddComponent<CatalogueUpdater>();
    }

    public override void Start() => StartCoroutine(Fetch());

    private IEnumerator Fetch()
    {
        string? server = SongServerLocator.ConfiguredBaseUrl;
        if (server == null)
        {
            Outcome = CatalogueFetch.NotConfigured;
            yield break;
        }
        var store = CatalogueStore.Current;
        var kept = store.Read(server, out _);
        string url = server + CatalogueStore.FileName;
        using var request = new WebRequest(url, new DownloadHandlerBuffer { maxBytes = CatalogueDocument.MaxBytes })
        {
            maxBytes = CatalogueDocument.MaxBytes,
            timeout = TimeoutSeconds,
        };
        if (kept?.Note.ETag is { Length: > 0 } etag)
        {
            request.SetRequestHeader("If-None-Match", etag);
        }
        if (kept?.Note.LastModified is { Length: > 0 } modified)
        {
            request.SetRequestHeader("If-Modified-Since", modified);
        }
        yield return request.SendWebRequest();

        string keeping = kept != null ? $"keeping the copy fetched at {kept.Note.Fetched} ({kept.Document.CountText})" : "listing the bundled catalogue";
        if (request.notModified && kept != null)
        {
            Outcome = CatalogueFetch.Unchanged;
            Log.Info($"song catalogue: {url} is unchanged; {keeping}");
            yield break;
        }
        if (request.failureKind == WebFailureKind.TooLarge)
        {
            Outcome = CatalogueFetch.Rejected;
            Log.Warning($"song catalogue: {url} is refused: it is over the {CatalogueDocument.MaxBytes} bytes a catalogue may have; {keeping}");
            yield break;
        }
        if (request.result != WebRequestResult.Success)
        {
            Outcome = CatalogueFetch.Unreachable;
            Log.Warning($"song catalogue: cannot fetch {url} ({request.error}); {keeping}");
            yield break;
        }
        string? text = Decode(request.downloadHandler?.data);
        var doc = text != null ? CatalogueDocument.ReadStrict(text) : null;
        if (text == null || !doc!.IsGood)
        {
            Outcome = CatalogueFetch.Rejected;
            Log.Warning($"song catalogue: {url} is refused: {(text == null ? "it is not UTF-8 text" : doc!.Problems[0])}; {keeping}");
            yield break;
        }
        if (!store.Keep(server, text, request.GetResponseHeader("ETag"), request.GetResponseHeader("Last-Modified")))
        {
            Outcome = CatalogueFetch.NotKept;
            yield break;
        }
        Outcome = CatalogueFetch.Updated;
        Log.Info($"song catalogue: fetched {url} ({doc.CountText}, {(kept == null ? "the first copy" : $"{doc.Songs.Count - kept.Document.Songs.Count:+0;-0;0} against the kept copy")}); the library lists it from the next menu on");
    }

    private static string? Decode(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }
        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
