using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Engine;

namespace Downtrack.Content.Tracks;

/// <summary>Puts the first track into a world: the road, the tunnel walls and their throw volumes, the ramps, the scenery.</summary>
internal static class TrackBuilder
{
    public const string GroundTag = "Ground";
    public const string LeftWallTag = "leftwall";
    public const string RightWallTag = "rightwall";

    public static SceneObject Build(World world)
    {
        var root = world.Create("Track");
        var road = AddRoad(world, root);
        for (int i = 0; i < TrackLayout.Sections.Length; i++)
        {
            var section = TrackLayout.Sections[i];
            AddRoadLook(world, road, section, i);
            if (section.Kind == SectionKind.Tunnel) AddTunnel(world, root, section, i);
        }
        for (int i = 0; i < TrackLayout.Ramps.Length; i++) AddRamp(world, root, TrackLayout.Ramps[i], i);
        Scenery.Build(world, root);
        return root;
    }

    /// <summary>
    /// One slab for the whole road: a racer crossing from one piece of ground to the next would catch the
    /// second one's front edge and hop, so the road is a single ground object and only its look is in pieces.
    /// </summary>
    private static SceneObject AddRoad(World world, SceneObject root)
    {
        var road = world.Create("Road", root);
        road.Tag = GroundTag;
        road.Transform.Position = new Vector3(0, -TrackLayout.RoadThickness / 2, (TrackLayout.StartZ + TrackLayout.EndZ) / 2);
        var size = new Vector3(TrackLayout.RoadWidth, TrackLayout.RoadThickness, TrackLayout.Length);
        road.Add(new BoxCollider { Size = size, Material = new PhysicsMaterial(0f, 0f) });
        return road;
    }

    private static void AddRoadLook(World world, SceneObject road, Section section, int index)
    {
        var look = world.Create($"Road {index + 1}", road);
        look.Transform.Position = new Vector3(0, -TrackLayout.RoadThickness / 2, section.MidZ);
        look.Add(new MeshRenderer { Mesh = TrackMeshes.Road(section.Length, section.Kind == SectionKind.Open) });
    }

    private static void AddTunnel(World world, SceneObject root, Section section, int index)
    {
        var tunnel = world.Create($"Tunnel {index + 1}", root);
        tunnel.Transform.Position = new Vector3(0, 0, section.MidZ);
        float length = section.Length;
        tunnel.Add(new MeshRenderer { Mesh = TrackMeshes.Tunnel(length) });
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = world.Create(side < 0 ? "Left wall" : "Right wall", tunnel);
            wall.Transform.LocalPosition = new Vector3(side * (TrackLayout.HalfWidth + TrackLayout.WallThickness / 2), TrackLayout.WallHeight / 2, 0);
            wall.Add(new BoxCollider { Size = new Vector3(TrackLayout.WallThickness, TrackLayout.WallHeight, length) });

            var volume = world.Create(side < 0 ? "Left wall volume" : "Right wall volume", tunnel);
            volume.Tag = side < 0 ? LeftWallTag : RightWallTag;
            volume.Transform.LocalPosition = new Vector3(side * (TrackLayout.HalfWidth - TrackLayout.ThrowVolumeWidth / 2), TrackLayout.ThrowVolumeHeight / 2, 0);
            volume.Add(new BoxCollider { Size = new Vector3(TrackLayout.ThrowVolumeWidth, TrackLayout.ThrowVolumeHeight, length), IsTrigger = true });
        }
    }

    private static void AddRamp(World world, SceneObject root, Ramp ramp, int index)
    {
        const float thickness = 1f;
        float slope = MathF.Atan2(ramp.Rise, ramp.Length);
        float surface = MathF.Sqrt(ramp.Length * ramp.Length + ramp.Rise * ramp.Rise);
        // A tilted slab whose top runs from the road at StartZ up to Rise at EndZ.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var topMiddle = new Vector3(0, ramp.Rise / 2, ramp.StartZ + ramp.Length / 2);
        var centre = topMiddle - Vector3.Transform(Vector3.UnitY, turn) * (thickness / 2);
        var obj = world.Create($"Ramp {index + 1}", root);
        obj.Tag = GroundTag;
        obj.Transform.SetPose(centre, turn);
        obj.Add(new BoxCollider { Size = new Vector3(ramp.Width, thickness, surface), Material = new PhysicsMaterial(0f, 0f) });
        obj.Add(new MeshRenderer { Mesh = TrackMeshes.Ramp(ramp.Width, thickness, surface) });

        // A solid support under the high end, drawn only: the racer flies off the top.
        var support = world.Create($"Ramp {index + 1} support", root);
        support.Transform.Position = new Vector3(0, (ramp.Rise - thickness) / 2, ramp.EndZ - 0.6f);
        support.Add(new MeshRenderer { Mesh = TrackMeshes.Box("RampSupport", new Vector3(ramp.Width * 0.9f, MathF.Max(0.1f, ramp.Rise - thickness), 1f), Palette.Pillar) });
    }
}
