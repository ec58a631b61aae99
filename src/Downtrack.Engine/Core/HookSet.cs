using System.Reflection;

namespace Downtrack.Engine;

/// <summary>The per-frame hooks a component type overrides, so the loop can skip components with nothing to do.</summary>
[Flags]
internal enum HookSet
{
    Empty = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    BecameInvisible = 8,
    PerFrame = Frame | LateFrame | FixedStep,
}

/// <summary>Per-world cache of which hooks each component type overrides (reflection runs once per type).</summary>
internal sealed class HookSets
{
    private readonly Dictionary<Type, HookSet> _cache = new();

    public HookSet For(Type type)
    {
        if (!_cache.TryGetValue(type, out var set)) _cache[type] = set = Compute(type);
        return set;
    }

    private static HookSet Compute(Type type)
    {
        var set = HookSet.Empty;
        if (Overrides(type, "OnFrame")) set |= HookSet.Frame;
        if (Overrides(type, "OnLateFrame")) set |= HookSet.LateFrame;
        if (Overrides(type, "OnFixedStep")) set |= HookSet.FixedStep;
        if (Overrides(type, "OnBecameInvisible")) set |= HookSet.BecameInvisible;
        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
