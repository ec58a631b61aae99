using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>Room taken in Jitter2's tables when bodies are built changes nothing in the simulation.</summary>
public class JitterRoomTests
{
    /// <summary>A finder that misses the named field, as a changed library would (null misses every field).</summary>
    private static JitterRoom Missing(Log log, string? field) =>
        new(log, (type, name, flags) => field is null || name == field ? null : type.GetField(name, flags));

    [Fact]
    public void The_Jitter2_this_build_ships_with_has_every_field_the_room_is_taken_in()
    {
        // A library update that renames one must fail here rather than quietly bring back growth mid-race.
        var log = new MemoryLogSink();
        var f = new PhysicsFixture();
        f.Context.Log.AddSink(log);
        Assert.True(f.Physics.Room.Usable);
        Pile(f);
        f.Steps(5);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Jitter2's internals"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("InternalContacts")]
    [InlineData("arbiterPool")]
    [InlineData("leftSearchQueue")]
    [InlineData("movedProxies")]
    [InlineData("ccdQueries")]
    public void A_pile_that_bursts_runs_to_the_bit_the_same_with_room_taken_or_not(string? missing)
    {
        // The pile merges and splits islands, recycles arbiters and trigger pairs: everything the room is taken for.
        var (roomHash, roomLog) = Run(room: null);
        var (bareHash, bareLog) = Run(room: missing ?? "");

        Assert.Equal(roomHash, bareHash);
        Assert.DoesNotContain(roomLog, l => l.Text.Contains("Jitter2's internals"));
        // A library without the field: said once, with its name, however many times bodies are built.
        var told = Assert.Single(bareLog, l => l.Text.Contains("Jitter2's internals"));
        Assert.Contains(missing ?? "InternalContacts", told.Text);
    }

    private static (ulong Hash, List<LogLine> Log) Run(string? room)
    {
        var log = new MemoryLogSink();
        var f = new PhysicsFixture();
        f.Context.Log.AddSink(log);
        if (room is not null) f.Physics.Room = Missing(f.Context.Log, room.Length == 0 ? null : room);
        var bodies = Pile(f);
        ulong hash = 14695981039346656037;
        for (int step = 0; step < 240; step++)
        {
            f.Steps(1);
            if (step == 60)
            {
                // Bodies built mid-run take room again (and a changed library is not reported again).
                bodies.Add(f.Crate("Late", new Vector3(0.3f, 12, 0.2f), Vector3.One).Get<RigidBody>()!);
                f.StaticBox("Kerb", new Vector3(6, 0.25f, 0), new Vector3(1, 0.5f, 12));
            }
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                foreach (float v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211;
            }
        }
        return (hash, log.Lines.ToList());
    }

    /// <summary>A stack of crates knocked over by a ball and a fast racer, next to a trigger the pieces tumble through.</summary>
    private static List<RigidBody> Pile(PhysicsFixture f)
    {
        f.Ground();
        f.StaticBox("Gate", new Vector3(3, 1, 0), new Vector3(2, 2, 6), trigger: true);
        var bodies = new List<RigidBody>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 3; x++)
                bodies.Add(f.Crate($"Crate {x},{y}", new Vector3(x * 1.02f - 1, 0.5f + y * 1.01f, (y % 2) * 0.1f), Vector3.One).Get<RigidBody>()!);
        var ball = f.Ball("Ball", new Vector3(-8, 1.5f, 0), radius: 0.8f, mass: 6);
        var rb = ball.Get<RigidBody>()!;
        rb.Velocity = new Vector3(14, 0, 0);
        bodies.Add(rb);
        // A racer with continuous collision driven into the pile from the other side: the swept pass meets pieces.
        var racer = f.Racer("Racer", new Vector3(9, 1, 0.4f)).Get<RigidBody>()!;
        racer.Velocity = new Vector3(-40, 0, 0);
        bodies.Add(racer);
        return bodies;
    }
}
