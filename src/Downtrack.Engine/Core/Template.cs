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

    public string Name { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }

    internal void Build(SceneObject root) => _build(root);
}
