using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tracks;

/// <summary>Builds a level's track under a root: the road, the tunnel walls and their throw volumes, the ramps, the scenery.</summary>
internal static class TrackBuilder
{
    public static void Build(SceneObject root, LevelData level)
    {
        var world = root.World;
        var road = AddRoad(world, root, level);
        for (int i = 0; i < level.Stretches.Count; i++)
        {
            var stretch = level.Stretches[i];
            AddRoadLook(world, road, level, stretch, i);
            if (stretch.Kind == StretchKind.Tunnel) AddTunnel(world, root, level, stretch, i);
        }
        for (int i = 0; i < level.Ramps.Count; i++) AddRamp(world, root, level.Ramps[i], i);
        for (int i = 0; i < level.SideVolumes.Count; i++) AddSideVolume(world, root, level, level.SideVolumes[i], i);
        for (int i = 0; i < level.Blockers.Count; i++) AddBlocker(world, root, level.Blockers[i], i);
        for (int i = 0; i < level.Boosts.Count; i++)
            Hazards.BoostPad(world, root, $"Boost pad {i + 1}", new Vector3(level.Boosts[i].X, 0, level.Boosts[i].Z), level.Boosts[i].Length);
        CoinBuilder.Build(world, root, level);
        if (level.Finish is { } finish) AddFinish(world, root, level, finish);
        for (int i = 0; i < level.Hurdles.Count; i++)
        {
            var h = level.Hurdles[i];
            string tag = h.X < -level.RoadWidth / 6 ? Tags.LeftRoadBlocker : h.X > level.RoadWidth / 6 ? Tags.RightRoadBlocker : Tags.CenterRoadBlocker;
            Hazards.Hurdle(world, root, i + 1, tag, new Vector3(h.X, 0, h.Z), h.Kind == "moving");
        }
        Scenery.Build(world, root, level);
    }

    /// <summary>
    /// The finish: a solid, unseen wall across the road (racers stop against it and it counts them), under a gate
    /// with a chequered band on the road and a chequered banner overhead.
    /// </summary>
    private static void AddFinish(World world, SceneObject root, LevelData level, float z)
    {
        var line = world.Create("Finish line", root);
        line.Tag = Tags.Finishcollider;
        line.Transform.Position = new Vector3(0, 4, z);
        line.Add(new BoxCollider { Size = new Vector3(level.RoadWidth + 4, 8, 1) });
        line.Add(new FinishCollider());

        float half = level.HalfWidth;
        var gate = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            gate.AddCylinder(Matrix4x4.CreateTranslation(side * (half + 1.2f), 5, 0), 0.55f, 10, 16, Color.FromBytes(235, 235, 240));
            gate.AddBox(new Vector3(side * (half + 1.2f), 0.3f, 0), new Vector3(2.2f, 0.6f, 2.2f), Color.FromBytes(200, 60, 50));
        }
        const int squares = 16;
        float cell = (level.RoadWidth + 2.4f) / squares;
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < squares; col++)
            {
                var colour = ((row + col) & 1) == 0 ? Color.FromBytes(250, 250, 250) : Color.FromBytes(30, 30, 36);
                float x = -half - 1.2f + cell * (col + 0.5f);
                gate.AddBox(new Vector3(x, 9.1f + row * cell, 0), new Vector3(cell, cell, 0.3f), colour);
                gate.AddBox(new Vector3(x, 0.02f, (row - 0.5f) * cell), new Vector3(cell, 0.04f, cell), colour);
            }
        gate.AddBox(new Vector3(0, 10.3f + cell, 0), new Vector3(level.RoadWidth + 3.4f, 0.5f, 0.4f), Color.FromBytes(200, 60, 50));
        var look = world.Create("Finish gate", root);
        look.Transform.Position = new Vector3(0, 0, z);
        look.Add(new MeshRenderer { Mesh = gate.Build("Finish gate") });
    }

    /// <summary>
    /// One slab for the whole road: a racer crossing from one piece of ground to the next would catch the
    /// second one's front edge and hop, so the road is a single ground object and only its look is in pieces.
    /// </summary>
    private static SceneObject AddRoad(World world, SceneObject root, LevelData level)
    {
        var road = world.Create("Road", root);
        road.Tag = Tags.Ground;
        road.Transform.Position = new Vector3(0, -TrackDimensions.RoadThickness / 2, (level.RoadFrom + level.RoadTo) / 2);
        var size = new Vector3(level.RoadWidth, TrackDimensions.RoadThickness, level.Length);
        road.Add(new BoxCollider { Size = size, Material = new PhysicsMaterial(0f, 0f) });
        return road;
    }

    private static void AddRoadLook(World world, SceneObject road, LevelData level, Stretch section, int index)
    {
        var look = world.Create($"Road {index + 1}", road);
        look.Transform.Position = new Vector3(0, -TrackDimensions.RoadThickness / 2, section.MidZ);
        foreach (var (mid, length) in Chunks(section))
        {
            var piece = world.Create("Road piece", look);
            piece.Transform.LocalPosition = new Vector3(0, 0, mid - section.MidZ);
            piece.Add(new MeshRenderer { Mesh = TrackMeshes.Road(level.RoadWidth, length, section.Kind == StretchKind.Open) });
        }
    }

    /// <summary>Longest drawn object along a stretch: the renderer leaves out what is behind or in the fog chunk by chunk.</summary>
    public const float ChunkLength = 200f;

    /// <summary>A stretch cut into equal chunks no longer than <see cref="ChunkLength"/>: their middles and length.</summary>
    private static IEnumerable<(float Mid, float Length)> Chunks(Stretch section)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(section.Length / ChunkLength - 1e-4f));
        float length = section.Length / n;
        for (int i = 0; i < n; i++) yield return (section.From + (i + 0.5f) * length, length);
    }

    private static void AddTunnel(World world, SceneObject root, LevelData level, Stretch section, int index)
    {
        var tunnel = world.Create($"Tunnel {index + 1}", root);
        tunnel.Transform.Position = new Vector3(0, 0, section.MidZ);
        float length = section.Length;
        foreach (var (mid, piece) in Chunks(section))
        {
            var look = world.Create("Tunnel piece", tunnel);
            look.Transform.LocalPosition = new Vector3(0, 0, mid - section.MidZ);
            look.Add(new MeshRenderer { Mesh = TrackMeshes.Tunnel(level.RoadWidth, piece) });
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = world.Create(side < 0 ? "Left wall" : "Right wall", tunnel);
            wall.Transform.LocalPosition = new Vector3(side * (level.HalfWidth + TrackDimensions.WallThickness / 2), TrackDimensions.WallHeight / 2, 0);
            wall.Add(new BoxCollider { Size = new Vector3(TrackDimensions.WallThickness, TrackDimensions.WallHeight, length) });
            wall.Add(new tunnelsidecolliders());

            var volume = world.Create(side < 0 ? "Left wall volume" : "Right wall volume", tunnel);
            volume.Tag = side < 0 ? Tags.LeftWall : Tags.RightWall;
            volume.Transform.LocalPosition = new Vector3(side * (level.HalfWidth - TrackDimensions.ThrowVolumeWidth / 2), TrackDimensions.ThrowVolumeHeight / 2, 0);
            volume.Add(new BoxCollider { Size = new Vector3(TrackDimensions.ThrowVolumeWidth, TrackDimensions.ThrowVolumeHeight, length), IsTrigger = true });
        }
    }

    private static void AddRamp(World world, SceneObject root, Ramp ramp, int index)
    {
        const float thickness = 1f;
        float slope = MathF.Atan2(ramp.Rise, ramp.Length);
        float surface = MathF.Sqrt(ramp.Length * ramp.Length + ramp.Rise * ramp.Rise);
        // A tilted slab whose top runs from the road at StartZ up to Rise at EndZ.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var topMiddle = new Vector3(0, ramp.Rise / 2, ramp.At + ramp.Length / 2);
        var centre = topMiddle - QuaternionMath.Rotate(Vector3.UnitY, turn) * (thickness / 2);
        var obj = world.Create($"Ramp {index + 1}", root);
        obj.Tag = Tags.Ground;
        obj.Transform.SetPose(centre, turn);
        obj.Add(new BoxCollider { Size = new Vector3(ramp.Width, thickness, surface), Material = new PhysicsMaterial(0f, 0f) });
        obj.Add(new MeshRenderer { Mesh = TrackMeshes.Ramp(ramp.Width, thickness, surface) });

        // A solid support under the high end, drawn only: the racer flies off the top.
        var support = world.Create($"Ramp {index + 1} support", root);
        support.Transform.Position = new Vector3(0, (ramp.Rise - thickness) / 2, ramp.EndZ - 0.6f);
        support.Add(new MeshRenderer { Mesh = TrackMeshes.Box("RampSupport", new Vector3(ramp.Width * 0.9f, MathF.Max(0.1f, ramp.Rise - thickness), 1f), Palette.Pillar) });
    }

    /// <summary>A trigger volume along one edge that turns a rival back towards the middle.</summary>
    private static void AddSideVolume(World world, SceneObject root, LevelData level, SideVolume volume, int index)
    {
        float side = volume.Side == Side.Left ? -1f : 1f;
        var obj = world.Create($"Side volume {index + 1}", root);
        obj.Tag = volume.Side == Side.Left ? Tags.LeftTrigger : Tags.RightTrigger;
        obj.Transform.Position = new Vector3(side * (level.HalfWidth - volume.Width / 2), TrackDimensions.ThrowVolumeHeight / 2, (volume.From + volume.To) / 2);
        obj.Add(new BoxCollider { Size = new Vector3(volume.Width, TrackDimensions.ThrowVolumeHeight, volume.To - volume.From), IsTrigger = true });
    }

    /// <summary>
    /// A road blocker: a side one (a stack of crates or barrels, taking turns) or a centre barrier. A side blocker's
    /// name never contains the centre blockers' name, whatever its lane, so it bursts as its kind says.
    /// </summary>
    private static void AddBlocker(World world, SceneObject root, BlockerSpot spot, int index)
    {
        var at = new Vector3(spot.X, 0, spot.Z);
        string tag = spot.Lane switch { "left" => Tags.LeftRoadBlocker, "right" => Tags.RightRoadBlocker, _ => Tags.CenterRoadBlocker };
        if (spot.Kind == "center")
            Hazards.CenterBlocker(world, root, index + 1, tag, at);
        else
            Hazards.SideBlocker(world, root, $"Side blocker {index + 1}", tag, at, index % 2 == 0 ? Hazards.Stack.Crates : Hazards.Stack.Barrels);
    }
}
