using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Video;

/// <summary>
/// Types a text into the search field letter by letter. On the first visits, until the first-song
/// hint has been shown, it types the sample query and searches for it, so that the screen opens
/// with results; later visits leave the field empty under its placeholder. Typing waits while an
/// ad covers the screen and stops for good once the player takes the field; once the player has
/// searched for something of their own, their query comes back instead and no sample is typed.
/// </summary>
public sealed class AutoTyping : Component
{
    /// <summary>An artist and a title of the bundled sample videos.</summary>
    public const string SampleQuery = "OrchardSessions Glass Orchard";

    public const string Placeholder = "Enter song here...";

    public float letterPause = 0.1f;
    public string message = "";
    public InputField? textToType;
    public YouTubeUI? searchButton;

    /// <summary>True once typing has ended, by finishing or because the player took over.</summary>
    public bool finished { get; private set; }

    public override void Start()
    {
        if (textToType == null)
        {
            finished = true;
            return;
        }
        message = textToType.text;
        textToType.text = "";
        StartCoroutine(TypeText());
    }

    /// <summary>The last query the player searched for, typed by them; shown again on the next visit.</summary>
    public const string LastQueryKey = "VideoLastQuery";

    private string _typed = "";

    public override void Update()
    {
        // The player clicked into the field while the sample was being typed: the half-typed
        // sample is not theirs, so it goes before their first letter does.
        if (!finished && textToType is { isFocused: true } field && _typed.Length > 0 && field.text == _typed)
        {
            field.text = "";
            finished = true;
            StopAllCoroutines();
        }
    }

    private IEnumerator<object?> TypeText()
    {
        string last = PrefsStore.GetString(LastQueryKey, "");
        if (last.Length > 0)
        {
            // The player's own query comes back as they left it; no sample replaces it.
            textToType!.text = last;
            message = last;
            finished = true;
            yield break;
        }
        if (PrefsStore.GetInt(PrefKeys.SongPlayedOnce, 0) > 0)
        {
            // The placeholder says it; nothing is typed into the field.
            message = Placeholder;
            finished = true;
            yield break;
        }
        message = SampleQuery;
        string typed = "";
        // Typed where the player sees it: not under an ad that came with the visit (it is up
        // before the screen's first frame) or one that comes up later.
        foreach (char letter in message)
        {
            while (Ads.AdCalls.FullScreenAdShowing)
            {
                yield return null;
            }
            if (PlayerTookOver(typed))
            {
                finished = true;
                yield break;
            }
            typed += letter;
            _typed = typed;
            textToType!.text = typed;
            yield return null;
            yield return new WaitForSeconds(letterPause);
        }
        while (Ads.AdCalls.FullScreenAdShowing)
        {
            yield return null;
        }
        finished = true;
        if (PlayerTookOver(typed) || PrefsStore.GetString(LastQueryKey, "").Length > 0)
        {
            yield break;
        }
        if (PrefsStore.GetInt(PrefKeys.SongPlayedOnce, 0) <= 0 && searchButton != null)
        {
            searchButton.Search(SampleQuery);
        }
    }

    // The player clicked into the field, changed its text, or started a search of their own.
    private bool PlayerTookOver(string typed) =>
        textToType == null || textToType.isFocused || textToType.text != typed || searchButton is { isSearching: true };
}
