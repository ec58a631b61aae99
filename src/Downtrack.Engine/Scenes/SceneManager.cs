namespace Downtrack.Engine;

/// <summary>A scene: a build index, a name and a builder that fills the world.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<World> Build);

/// <summary>A scene load: which scene, at which frame, and the wall-clock time the unload and build took.</summary>
public readonly record struct SceneLoadRecord(string Name, int BuildIndex, long Frame, double BuildMilliseconds = 0);

/// <summary>
/// Registered scenes and the active one. A load is requested during the frame and carried out at its end:
/// every object not marked to survive is destroyed, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SceneLoadRecord> _loads = new();
    private readonly EngineContext _context;
    private SceneDefinition? _pending;

    internal SceneManager(EngineContext context) => _context = context;

    public string ActiveName { get; private set; } = "";
    public int ActiveBuildIndex { get; private set; } = -1;
    public IReadOnlyList<SceneLoadRecord> Loads => _loads;

    /// <summary>
    /// A wall clock in milliseconds the host may give, to time each load (<see cref="SceneLoadRecord.BuildMilliseconds"/>);
    /// without one loads are not timed, so nothing in the game can depend on it.
    /// </summary>
    public Func<double>? WallMilliseconds { get; set; }
    public bool LoadPending => _pending is not null;
    public IEnumerable<SceneDefinition> Registered => _byIndex.Values.OrderBy(s => s.BuildIndex);

    public void Register(SceneDefinition scene)
    {
        if (_byIndex.ContainsKey(scene.BuildIndex)) throw new ArgumentException($"Build index {scene.BuildIndex} is taken.");
        if (_byName.ContainsKey(scene.Name)) throw new ArgumentException($"A scene named '{scene.Name}' exists.");
        _byIndex[scene.BuildIndex] = scene;
        _byName[scene.Name] = scene;
    }

    public bool TryFind(string nameOrIndex, out SceneDefinition scene)
    {
        if (_byName.TryGetValue(nameOrIndex, out scene!)) return true;
        return int.TryParse(nameOrIndex, out var index) && _byIndex.TryGetValue(index, out scene!);
    }

    /// <summary>Asks for a scene by build index; an unknown index is logged and ignored.</summary>
    public void Load(int buildIndex)
    {
        if (_byIndex.TryGetValue(buildIndex, out var scene)) _pending = scene;
        else _context.Log.Error($"No scene has build index {buildIndex}.");
    }

    /// <summary>Asks for a scene by name, letter case ignored; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (_byName.TryGetValue(name, out var scene)) _pending = scene;
        else _context.Log.Error($"No scene is named '{name}'.");
    }

    /// <summary>Carries out a pending load (end of frame).</summary>
    internal void ApplyPending()
    {
        if (_pending is null) return;
        var scene = _pending;
        _pending = null;
        LoadNow(scene);
    }

    internal void LoadNow(SceneDefinition scene)
    {
        var clock = WallMilliseconds;
        double started = clock?.Invoke() ?? 0;
        // Physics takes what leaves in one go at the end (see PhysicsWorld.BeginUnload).
        _context.PhysicsWorld.BeginUnload();
        try
        {
            _context.World.UnloadScene();
        }
        finally
        {
            _context.PhysicsWorld.EndUnload();
        }
        ActiveName = scene.Name;
        ActiveBuildIndex = scene.BuildIndex;
        _context.Time.MarkSceneLoaded();
        int index = _loads.Count;
        _loads.Add(new SceneLoadRecord(scene.Name, scene.BuildIndex, _context.Time.FrameCount));
        _context.Log.Info($"Scene loaded: {scene.Name} ({scene.BuildIndex})");
        _context.World.Batch(() => scene.Build(_context.World));
        if (clock is not null) _loads[index] = _loads[index] with { BuildMilliseconds = clock() - started };
    }
}
