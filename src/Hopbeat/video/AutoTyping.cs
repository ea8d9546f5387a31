using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Video;

/// <summary>
/// Types a text into the search field letter by letter. On the first visits, until the first-song
/// hint has been shown, it types the sample query and searches for it, so that the screen opens
/// with results; later visits leave the field empty under its placeholder. Typing stops for good
/// once the player takes the field.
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

    private IEnumerator<object?> TypeText()
    {
        if (PrefsStore.GetInt("SongPlayedOnce", 0) > 0)
        {
            // The placeholder says it; nothing is typed into the field.
            message = Placeholder;
            finished = true;
            yield break;
        }
        message = SampleQuery;
        string typed = "";
        foreach (char letter in message)
        {
            if (PlayerTookOver(typed))
            {
                finished = true;
                yield break;
            }
            typed += letter;
            textToType!.text = typed;
            yield return null;
            yield return new WaitForSeconds(letterPause);
        }
        finished = true;
        if (PlayerTookOver(typed))
        {
            yield break;
        }
        if (PrefsStore.GetInt("SongPlayedOnce", 0) <= 0 && searchButton != null)
        {
            searchButton.Search(SampleQuery);
        }
    }

    // The player clicked into the field, changed its text, or started a search of their own.
    private bool PlayerTookOver(string typed) =>
        textToType == null || textToType.isFocused || textToType.text != typed || searchButton is { isSearching: true };
}
