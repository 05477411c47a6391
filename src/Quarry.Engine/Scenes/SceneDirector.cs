namespace Quarry.Engine.Scenes;

/// <summary>
/// Scenes by build index, each made by a builder function. A load asked for during a frame happens
/// at the end of that frame, after every hook has run, so store writes made after the request still
/// land first; two requests in one frame coalesce into the last.
/// </summary>
public sealed class SceneDirector
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, Action<Runtime>> _builders = new();
    private readonly List<SceneObject> _doomed = new();
    private int? _pending;

    internal SceneDirector(Runtime runtime) => _runtime = runtime;

    /// <summary>Build index of the scene on screen; -1 before the first load.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Number of scene loads performed so far.</summary>
    public int LoadCount { get; private set; }

    public int? Pending => _pending;

    public void Register(int buildIndex, Action<Runtime> builder) => _builders[buildIndex] = builder;

    public bool Has(int buildIndex) => _builders.ContainsKey(buildIndex);

    public void Load(int buildIndex)
    {
        if (_runtime.IsShutDown)
        {
            _runtime.Log.Info($"Scene {buildIndex} not loaded: the game has shut down");
            return;
        }
        if (!_builders.ContainsKey(buildIndex))
        {
            _runtime.Log.Error($"<color=red>No scene</color> with build index {buildIndex}; staying in scene {Current}");
            return;
        }
        _pending = buildIndex;
    }

    public void Reload()
    {
        if (Current >= 0) Load(Current);
    }

    /// <summary>Loads at once; for hosts starting up and for tests. Inside a frame, use <see cref="Load"/>.</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ProcessPending();
    }

    private const int MaxTeardownRounds = 8;

    private int CollectDoomed()
    {
        _doomed.Clear();
        foreach (var o in _runtime.Objects)
            if (o.Parent is null && !o.KeepAcrossLoads && !o.IsDestroyed) _doomed.Add(o);
        return _doomed.Count;
    }

    /// <summary>Forgets a requested load: the game is shutting down and will build nothing more.</summary>
    internal void DropPending() => _pending = null;

    internal void ProcessPending()
    {
        if (_pending is not { } index) return;
        _pending = null;
        if (_runtime.IsShutDown) return;
        // Teardown hooks of the old scene may make objects (remains, debris); they belong to the old
        // scene too, so keep clearing until only kept objects are left.
        for (var round = 0; CollectDoomed() > 0; round++)
        {
            if (round == MaxTeardownRounds)
            {
                _runtime.Log.Error($"<color=red>Scene {Current} keeps making objects while it unloads</color>; {_doomed.Count} carried into scene {index}");
                break;
            }
            foreach (var o in _doomed) _runtime.DestroyNow(o);
        }
        _doomed.Clear();
        _runtime.DropSceneState();
        // A scene that bakes no surface must not walk on the last one.
        _runtime.Navigation.Clear();
        _runtime.Rendering.ResetForSceneLoad();
        // A load asked for by the old scene's teardown hooks would undo this one.
        _pending = null;
        Current = index;
        LoadCount++;
        _runtime.Time.MarkLevelStart();
        using (_runtime.BeginBuild())
        {
            try
            {
                _builders[index](_runtime);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"<color=red>Scene {index} failed to build</color>: {e.GetType().Name}: {e.Message}");
            }
        }
        _runtime.Log.Info($"Scene {index} loaded");
    }
}
