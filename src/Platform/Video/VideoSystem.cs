namespace Hopbeat.Platform;

/// <summary>
/// Steps the video players that have a file open, after the frame's updates and before drawing,
/// so that the frame drawn is the one due at this frame's sound position; ends them all when the
/// engine shuts down.
/// </summary>
internal sealed class VideoSystem : EngineSystem
{
    private readonly List<VideoPlayer> _players = new(4);
    private readonly List<VideoPlayer> _stepping = new(4);

    public static VideoSystem For(Engine engine) => engine.GetSystem<VideoSystem>() ?? engine.AddSystem(new VideoSystem());

    public void Add(VideoPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(VideoPlayer player) => _players.Remove(player);

    public override void EndUpdate()
    {
        if (_players.Count == 0)
        {
            return;
        }
        _stepping.Clear();
        _stepping.AddRange(_players);
        for (int i = 0; i < _stepping.Count; i++)
        {
            var p = _stepping[i];
            if (p.destroyed)
            {
                _players.Remove(p);
                continue;
            }
            try
            {
                p.Step();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.ReportException(p, e, "video step");
            }
        }
    }

    public override void Dispose()
    {
        _stepping.Clear();
        _stepping.AddRange(_players);
        _players.Clear();
        foreach (var p in _stepping)
        {
            p.Stop();
        }
    }
}
