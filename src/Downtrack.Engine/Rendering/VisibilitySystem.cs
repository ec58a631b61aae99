using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Works out every frame which mesh renderers some enabled camera sees (a frustum test on the bounds as the
/// world bend draws them) and tells an object's components when its renderer stops being seen. Runs the same
/// headless as in the window, so "became invisible" never depends on the host.
/// </summary>
public sealed class VisibilitySystem : IFrameSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _seen = new();
    private readonly List<Camera> _cameras = new();
    private Frustum[] _frustums = new Frustum[4];

    public void Update(EngineContext context)
    {
        var world = context.World;
        _cameras.Clear();
        world.FindAllByType(_cameras);
        int frustumCount = 0;
        float aspect = (float)context.Input.ScreenWidth / Math.Max(1, context.Input.ScreenHeight);
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (!_cameras[i].Enabled) continue;
            if (frustumCount == _frustums.Length) Array.Resize(ref _frustums, frustumCount * 2);
            _frustums[frustumCount++] = new Frustum(_cameras[i].ViewProjection(aspect));
        }

        var bend = world.FindByType<WorldBend>();
        var pivot = bend?.PivotPosition ?? Vector3.Zero;
        _renderers.Clear();
        world.FindAllByType(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            bool visible = false;
            if (r.Enabled && r.Mesh is not null && frustumCount > 0)
            {
                var box = r.WorldBounds;
                if (bend is not null && bend.Enabled) box = Bent(box, pivot, bend);
                for (int f = 0; f < frustumCount && !visible; f++) visible = _frustums[f].Intersects(box);
            }
            bool was = r.IsVisible;
            r.IsVisible = visible;
            if (visible && !was) _seen.Add(r);
            if (was && !visible) RaiseBecameInvisible(world, r.Object);
        }

        // Renderers that left the search (their object went inactive or was destroyed) are no longer seen;
        // their components cannot hear hooks while inactive, so they are only marked.
        for (int i = _seen.Count - 1; i >= 0; i--)
        {
            var r = _seen[i];
            if (r.IsVisible && !r.IsDestroyed && r.Object.ActiveInHierarchy) continue;
            r.IsVisible = false;
            _seen.RemoveAt(i);
        }
    }

    private static void RaiseBecameInvisible(World world, SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) world.RaiseBecameInvisible(comps[i]);
    }

    /// <summary>The box around the eight corners as the bend displaces them.</summary>
    public static BoundingBox Bent(in BoundingBox box, Vector3 pivot, WorldBend bend)
    {
        var result = BoundingBox.Empty;
        for (int i = 0; i < 8; i++)
            result = result.Encapsulate(WorldBend.Displace(box.Corner(i), pivot, bend.BendX, bend.BiasX, bend.BendY, bend.BiasY));
        return result;
    }
}
