/*
 * Switches the song library between the catalogue and the player's own tracks, and fills the
 * latter on demand. The first Open starts the folder scan on a worker task held in _scan; Update
 * polls that task and, once it ends, builds the rows from the list left in TrackFinder.TracksData.
 * _scan and Listed together let one scan run per shelf, so later visits to the tab only toggle
 * visibility. Afterwards the player's TrackFailed event refreshes the rows of the track concerned.
 */
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Library;

/// <summary>
/// "My music" in the song library: the tracks the track finder lists, one row each. The music
/// folder is read in the background the first time the shelf opens, so a large folder never
/// holds the window; the rows are made when the list is in.
/// </summary>
public sealed class MyMusicShelf : Component
{
    public Prefab? rowPrefab;
    public Transform? content;
    public Text? status;
    public GameObject? shelf;
    public GameObject? catalogue;
    public GameObject? catalogueStatus;
    public MyMusicPlayer? player;
    public Image? songsTab;
    public Image? myMusicTab;
    public Color activeTab = Color.white;
    public Color idleTab = Color.gray;

    private Task? _scan;
    private readonly List<MyMusicRow> _rows = new();

    public IReadOnlyList<MyMusicRow> Rows => _rows;

    /// <summary>True once the folder has been read and the rows made.</summary>
    public bool Listed { get; private set; }

    public bool IsOpen => shelf != null && shelf.ActiveSelf;

    public override void Start()
    {
        if (player != null)
        {
            player.TrackFailed += OnTrackFailed;
        }
        ShowTab(false);
    }

    public override void OnDestroy()
    {
        if (player != null)
        {
            // Pairs with the subscription in Start; without it a player that outlives the shelf
            // would keep the shelf referenced and go on calling it.
            player.TrackFailed -= OnTrackFailed;
        }
    }

    /// <summary>The "MY MUSIC" tab.</summary>
    public void Open()
    {
        ShowTab(true);
        // _scan covers a scan still running and Listed one already handled, so pressing the tab
        // again in either state starts nothing.
        if (_scan == null && !Listed)
        {
            if (status != null)
            {
                status.text = "Looking for music...";
            }
            _scan = Task.Run(TrackFinder.FindTracks_Windows);
        }
    }

    /// <summary>The "SONGS" tab.</summary>
    public void ShowCatalogue() => ShowTab(false);

    private void ShowTab(bool mine)
    {
        shelf?.SetActive(mine);
        catalogue?.SetActive(!mine);
        catalogueStatus?.SetActive(!mine);
        if (songsTab != null)
        {
            songsTab.color = mine ? idleTab : activeTab;
        }
        if (myMusicTab != null)
        {
            myMusicTab.color = mine ? activeTab : idleTab;
        }
    }

    public override void Update()
    {
        // IsCompleted is also true for a task that threw, hence the separate fault check below.
        if (_scan == null || !_scan.IsCompleted)
        {
            return;
        }
        if (_scan.IsFaulted)
        {
            Log.Error($"my music: the music folder could not be read: {_scan.Exception?.InnerException?.Message}");
        }
        // Cleared so that the next Update returns early instead of adding the same rows again.
        _scan = null;
        // A failed scan still lands here: with TracksData null it gives zero rows and the "No
        // music found" text, and Listed then rules out a retry.
        MakeRows(TrackFinder.TracksData ?? Array.Empty<AudioTrackInfo>());
    }

    private void MakeRows(AudioTrackInfo[] tracks)
    {
        Listed = true;
        if (status != null)
        {
            status.text = tracks.Length == 0
                ? "No music found in " + MusicFolderScanner.DefaultFolder()
                : tracks.Length == 1 ? "1 track: each plays on its own beat" : $"{tracks.Length} tracks: each plays on its own beat";
        }
        if (rowPrefab == null || content == null)
        {
            Log.Error("my music: no row template or no place for the rows");
            return;
        }
        foreach (var t in tracks)
        {
            var row = rowPrefab.Instantiate(content).GetComponent<MyMusicRow>();
            if (row == null)
            {
                continue;
            }
            // Numbered by rows made, not by position in the list, so a skipped row leaves no gap.
            row.gameObject.name = "Track" + (_rows.Count + 1);
            row.player = player;
            row.Show(t);
            _rows.Add(row);
        }
    }

    private void OnTrackFailed(string path, string reason)
    {
        // No early exit: a path listed twice has both rows refreshed, and before the rows exist
        // this does nothing.
        foreach (var row in _rows)
        {
            if (row.track.path == path)
            {
                row.Refresh();
            }
        }
    }
}
