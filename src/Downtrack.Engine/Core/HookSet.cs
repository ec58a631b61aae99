using System.Reflection;

namespace Downtrack.Engine;

/// <summary>
/// The hooks a component type overrides, so the world can skip components with nothing to do: the per-frame lists
/// hold only those with that hook, and the created, enabled, disabled, first-frame and destroyed calls are made only
/// where they do something (a scene load wakes and tears down thousands of components, most with empty hooks).
/// </summary>
[Flags]
internal enum HookSet
{
    Empty = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    BecameInvisible = 8,
    Created = 16,
    Enabled = 32,
    Disabled = 64,
    FirstFrame = 128,
    Destroyed = 256,
    PerFrame = Frame | LateFrame | FixedStep,
}

/// <summary>Per-world cache of which hooks each component type overrides (reflection runs once per type).</summary>
internal sealed class HookSets
{
    private static readonly (string Name, HookSet Hook)[] Hooks =
    {
        ("OnFrame", HookSet.Frame), ("OnLateFrame", HookSet.LateFrame), ("OnFixedStep", HookSet.FixedStep),
        ("OnBecameInvisible", HookSet.BecameInvisible), ("OnCreated", HookSet.Created), ("OnEnabled", HookSet.Enabled),
        ("OnDisabled", HookSet.Disabled), ("OnFirstFrame", HookSet.FirstFrame), ("OnDestroyed", HookSet.Destroyed),
    };

    private readonly Dictionary<Type, HookSet> _cache = new();

    public HookSet For(Type type)
    {
        if (!_cache.TryGetValue(type, out var set)) _cache[type] = set = Compute(type);
        return set;
    }

    private static HookSet Compute(Type type)
    {
        var set = HookSet.Empty;
        foreach (var (name, hook) in Hooks)
            if (Overrides(type, name)) set |= hook;
        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
