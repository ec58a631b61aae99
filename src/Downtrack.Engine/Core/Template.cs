using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// A prepared object: a named builder that fills a fresh root object, plus the pose it has when
/// instantiated without one. Each instantiation builds a new tree; nothing is cloned.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build, Vector3 position = default, Quaternion? rotation = null)
    {
        Name = name;
        _build = build;
        Position = position;
        Rotation = rotation ?? Quaternion.Identity;
    }

    /// <summary>
    /// Whether a destroyed instance is kept, switched off, and handed out again by the next instantiation
    /// instead of building a new tree: for effects made and removed many times in play, which then allocate
    /// nothing. A reused instance is enabled again at its new pose, not created again, so its components must
    /// start their work when enabled; code must not keep a destroyed instance.
    /// </summary>
    public bool Reusable { get; init; }

    public string Name { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }

    internal void Build(SceneObject root) => _build(root);
}
