namespace Hopbeat.Platform;

/// <summary>The build list and the active scene. Switches take effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _buildList = new();
    /// <summary>
    /// Holds one request at most: a second Load before the next ApplyPending replaces the first.
    /// </summary>
    private int? _pendingIndex;
    private readonly List<SceneLoadOperation> _asyncLoads = new();

    internal SceneManager(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Frames that an asynchronous load takes before it switches; the loading screen shows them.</summary>
    public int AsyncLoadFrames { get; set; } = 20;

    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => ActiveIndex >= 0 ? _buildList[ActiveIndex].Name : "";

    /// <summary>The scene that was active before this one (-1 for the first): where a screen's back control returns to.</summary>
    public int PreviousIndex => _history.Count > 0 ? _history[^1] : -1;

    public string PreviousName => NameOf(PreviousIndex);

    private const int HistoryLength = 8;
    private readonly List<int> _history = new(HistoryLength + 1);

    /// <summary>
    /// The most recent scene before this one that <paramref name="skip"/> does not pass over
    /// (a loading screen between two others, say), or "" when there is none.
    /// </summary>
    public string PreviousNameSkipping(Func<string, bool> skip)
    {
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            string name = NameOf(_history[i]);
            if (!skip(name))
            {
                return name;
            }
        }
        return "";
    }
    public int SceneCount => _buildList.Count;
    internal int CurrentHandle { get; private set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<int, string>? SceneLoaded;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    public string NameOf(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : "";

    public void Load(string name) => Load(Resolve(name));

    public void Load(int index)
    {
        if (!Valid(index))
        {
            return;
        }
        _pendingIndex = index;
    }

    public SceneLoadOperation? LoadAsync(string name) => LoadAsync(Resolve(name));

    public SceneLoadOperation? LoadAsync(int index)
    {
        if (!Valid(index))
        {
            return null;
        }
        var op = new SceneLoadOperation(index, AsyncLoadFrames);
        _asyncLoads.Add(op);
        return op;
    }

    private int Resolve(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
        }
        return i;
    }

    private bool Valid(int index)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            // A negative index is refused without a log entry, since Resolve has already reported
            // an unknown name before returning -1.
            if (index >= 0)
            {
                Log.Error($"Scene with build index {index} couldn't be loaded: the build list has {_buildList.Count} scenes");
            }
            return false;
        }
        return true;
    }

    /// <summary>Builds a scene right away, outside the frame loop (host start-up, tests).</summary>
    public void LoadImmediate(int index)
    {
        if (Valid(index))
        {
            Switch(index);
        }
    }

    public void LoadImmediate(string name) => LoadImmediate(Resolve(name));

    internal void ApplyPending()
    {
        SceneLoadOperation? finished = null;
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            // With 20 frames, the twentieth call reaches zero and can switch in that same call.
            if (op.framesLeft > 0)
            {
                op.framesLeft--;
            }
            // The first ready operation in list order wins; the others still count down. One held
            // by allowSceneActivation waits at zero.
            if (op.framesLeft == 0 && op.allowSceneActivation && finished == null)
            {
                finished = op;
            }
        }
        if (finished != null)
        {
            _asyncLoads.Remove(finished);
            // Overrides an index that Load set before this call.
            _pendingIndex = finished.targetIndex;
        }
        if (_pendingIndex is int index)
        {
            // Cleared before the switch, so a Load made while the new scene is being built is kept
            // for the next call.
            _pendingIndex = null;
            Switch(index);
            // Runs after Switch, so completion handlers find the new scene active.
            finished?.Complete();
        }
    }

    private void Switch(int index)
    {
        _engine.UnloadSceneObjects();
        // Loads that the old scene started and that did not finish die with it.
        _asyncLoads.Clear();
        if (ActiveIndex >= 0)
        {
            _history.Add(ActiveIndex);
            if (_history.Count > HistoryLength)
            {
                _history.RemoveAt(0);
            }
        }
        ActiveIndex = index;
        CurrentHandle++;
        var def = _buildList[index];
        using (_engine.BeginConstruction())
        {
            try
            {
                def.Build();
            }
            catch (Exception e)
            {
                Log.Error($"building scene '{def.Name}' failed: {e}");
            }
        }
        Log.Info($"scene '{def.Name}' loaded");
        SceneLoaded?.Invoke(index, def.Name);
    }
}
