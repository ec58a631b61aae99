/*
 * Drives the COINS behaviour through a race built by CoinRig and checks its stages: pick-up, pull
 * towards the racer, fly-off towards the camera and removal, with the count, label, sound and
 * sparkles that go with them. Tests place their coins while the world is being built, then advance
 * it by rendered frames or by single fixed steps. The count and the wallet are static fields read
 * straight from COINS and UIMANAGAER, while the rig's watch supplies the times at which a coin
 * flew off and was removed.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Progress;

public class CoinPickupTests
{
    /// <summary>
    /// One rendered frame in seconds; two of them are the lateness allowed for a removal.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Coins stand 12 units apart along z at height 1, so three of them from 40 are at z 40, 52 and
    /// 64.
    /// </summary>
    private static void CoinLine(World w, List<COINS> into, int count, float fromZ = 40, float x = 0) 
    {
        for (int i = 0; i < count; i++) into.Add(CoinRig.AddCoin(w, new Vector3(x, 1, fromZ + i * 12)));
    }

    private static CoinRig HoldDown(CoinRig rig, float seconds)
    {
        rig.Race.Released();
        rig.Race.Input.Held = true;
        // Seconds become whole frames at 60 a second: 3 gives 180 and 0.2 gives 12.
        rig.Race.Frames((int)(seconds * 60));
        return rig;
    }

    [Fact]
    public void Holding_down_a_line_of_coins_counts_each_once_plays_the_sound_and_removes_it_a_second_after_its_fly_off()
    {
        const int n = 12;
        var rig = HoldDown(CoinRig.Create((w, c) => CoinLine(w, c, n)), 3);

        Assert.Equal(n, COINS.CoinCounting);
        Assert.Equal(CoinRig.WalletAtStart + n, UIMANAGAER.coin);
        Assert.Equal((CoinRig.WalletAtStart + n).ToString(), rig.Label);
        Assert.Equal(n, rig.CoinSounds);
        Assert.Equal(n, rig.SparksMade);
        Assert.All(rig.Coins, c => Assert.True(c.Object.IsDestroyed));
        foreach (var c in rig.Coins)
        {
            // The watch looks only at the end of a frame or fixed step, so the one-second delay
            // may read slightly long; the 1e-6 below it absorbs rounding.
            double lived = rig.Watch.RemovedSeen[c] - rig.Watch.FlyOffSeen[c];
            Assert.InRange(lived, 1.0 - 1e-6, 1.0 + 2 * Frame);
        }
        // the sparkles went 0.2 s after they came
        Assert.All(rig.Watch.Sparks, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void Every_coin_starting_resets_the_count_and_the_last_to_start_is_the_instance()
    {
        var rig = CoinRig.Create((w, c) => CoinLine(w, c, 3));
        // Set by hand so that the zero after the first frame shows a reset and not a counter
        // nobody touched.
        COINS.CoinCounting = 9;
        rig.Race.Frames(1);
        Assert.Equal(0, COINS.CoinCounting);
        Assert.Same(rig.Coins[^1], COINS.instance);
    }

    [Fact]
    public void A_pick_up_pulls_the_coin_ahead_of_the_racer_at_80_until_it_is_within_4_then_it_flies_off()
    {
        // Behind the racer and beside its path, so the pull passes close by it.
        var rig = CoinRig.Create((w, c) => c.Add(CoinRig.AddCoin(w, new Vector3(3, 1, -40))));
        rig.Race.Released();
        var coin = rig.Coins[0];
        // Starts the pull directly, without any trigger contact between racer and coin.
        coin.moveToPlayer = true;
        var before = coin.Transform.Position;
        rig.Race.Step();
        // Read after the step, when the racer may already have moved on; the 0.999 below leaves
        // about 2.5 degrees for that difference.
        var target = Player.thisPosition + COINS.PullAhead;
        var moved = coin.Transform.Position - before;
        // A fixed step is 0.02 s, so 80 units a second moves the coin 1.6 units.
        Assert.Equal(80f * 0.02f, moved.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(target - before)) > 0.999f);

        for (int i = 0; i < 120 && coin.moveToPlayer; i++) rig.Race.Step();
        Assert.False(coin.moveToPlayer);
        Assert.True(coin.moveToCoinTarget);
        // The distance is taken after the step that ended the pull, so the bound is the catch
        // distance plus one step of pull (1.6) plus 0.5 of slack.
        Assert.True(Vector3.Distance(coin.Transform.Position, Player.thisPosition) < COINS.CatchDistance + 80f * 0.02f + 0.5f);
        Assert.Equal(0, COINS.CoinCounting);   // only an entering racer counts
    }

    [Theory]
    [InlineData(true, 150f)]
    [InlineData(false, 80f)]
    public void A_flying_coin_heads_for_a_point_off_the_camera_at_the_speed_the_racer_is_driven_and_keeps_the_fly_off_scale(bool held, float speed)
    {
        var rig = CoinRig.Create((w, c) => c.Add(CoinRig.AddCoin(w, new Vector3(0, 1, 200))));
        rig.Race.Released();
        rig.Race.Input.Held = held;
        rig.Race.Frames(5);
        var coin = rig.Coins[0];
        // A scale set by hand before the fly-off, which the last check expects FlyScale to have
        // replaced.
        coin.Transform.LocalScale = new Vector3(2.5f);
        coin.MoveCoinAway();
        var before = coin.Transform.Position;
        rig.Race.Step();
        Assert.Equal(held, Player.instance!.maxSpeed);
        var camera = Player.instance.mainCameraTrans!.Position;
        var moved = coin.Transform.Position - before;
        // One step covers 150 * 0.02 = 3 units while held and 80 * 0.02 = 1.6 while released.
        Assert.Equal(speed * 0.02f, moved.Length(), 2);
        var towards = Vector3.Normalize(camera + COINS.FlyTargetFromCamera - before);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), towards) > 0.999f);
        Assert.Equal(new Vector3(COINS.FlyScale), coin.Transform.LocalScale);
    }

    [Fact]
    public void A_rival_through_a_line_of_coins_only_sparkles()
    {
        var rig = CoinRig.Create((w, c) =>
        {
            // The line lies 12 units to the side of the racer's, and the rival starts behind it.
            // At 60 units a second the rival covers about 120 units in the 120 frames, from z 10
            // past the last coin at z 78.
            CoinLine(w, c, 5, fromZ: 30, x: 12);
            var rival = w.Create("Rival");
            rival.Tag = "Ai racer 1";
            rival.Transform.Position = new Vector3(12, 1, 10);
            rival.Add(new RigidBody { Mass = 1, UseGravity = false, Velocity = new Vector3(0, 0, 60) });
            rival.Add(new SphereCollider { Radius = 1 });
        });
        var places = rig.Coins.Select(c => c.Transform.Position).ToList();
        rig.Race.Frames(120);

        Assert.Equal(5, rig.SparksMade);
        Assert.Equal(0, COINS.CoinCounting);
        Assert.Equal(CoinRig.WalletAtStart, UIMANAGAER.coin);
        Assert.Equal(CoinRig.WalletAtStart.ToString(), rig.Label);   // the HUD's own start text, untouched
        Assert.Equal(0, rig.CoinSounds);
        Assert.All(rig.Coins, c => Assert.False(c.Object.IsDestroyed || c.moveToPlayer || c.moveToCoinTarget));
        Assert.Equal(places, rig.Coins.Select(c => c.Transform.Position));
    }

    [Fact]
    public void The_racer_leaving_and_entering_a_coin_again_before_it_is_removed_counts_it_again()
    {
        var rig = CoinRig.Create((w, c) => c.Add(CoinRig.AddCoin(w, new Vector3(0, 1, 200))));
        rig.Race.Released();
        var coin = rig.Coins[0];
        var player = rig.Race.Body.Object;
        // The coin is put on the racer, 30 units ahead and on the racer again, which makes two
        // entries with an exit between them. The six steps take 0.12 s, well inside the second a
        // coin lasts after its fly-off begins.
        foreach (var dz in new[] { 0f, 30f, 0f })
        {
            coin.Transform.Position = player.Transform.Position + new Vector3(0, 0, dz);
            rig.Race.Step();
            rig.Race.Step();
        }
        Assert.Equal(2, COINS.CoinCounting);
        Assert.Equal(2, rig.CoinSounds);
    }

    [Fact]
    public void A_coin_the_camera_stops_seeing_is_removed_a_second_later()
    {
        // The coin stands 6 units to the side so that the racer passes without picking it up, and
        // it has a renderer because its visibility is read from there.
        var rig = CoinRig.Create((w, c) => c.Add(CoinRig.AddCoin(w, new Vector3(6, 1, 40), withRenderer: true)));
        var coin = rig.Coins[0];
        var renderer = coin.Get<MeshRenderer>()!;
        HoldDown(rig, 0.2f);
        Assert.True(renderer.IsVisible);
        double? lost = null;
        for (int i = 0; i < 240 && !coin.Object.IsDestroyed; i++)
        {
            rig.Race.Frames(1);
            if (lost is null && !renderer.IsVisible) lost = rig.Context.Time.ScaledTotal;
        }
        // Gives the watch one more look, since RemovedSeen is filled only when it looks and the
        // coin may have gone after its last one.
        rig.Race.Frames(1);
        Assert.NotNull(lost);
        Assert.True(coin.Object.IsDestroyed);
        Assert.InRange(rig.Watch.RemovedSeen[coin] - lost!.Value, 1.0 - 1e-6, 1.0 + 2 * Frame);
        Assert.Equal(0, COINS.CoinCounting);
    }

    [Fact]
    public void CoinsUpdate_on_a_removed_coin_reaches_the_loaded_races_label_and_does_nothing_without_one()
    {
        var rig = HoldDown(CoinRig.Create((w, c) => CoinLine(w, c, 1)), 2);
        var last = COINS.instance!;
        Assert.True(last.Object.IsDestroyed);
        // A wallet value that picking up one coin could not give (40 + 1), so a label of 77 must
        // come from the call below.
        UIMANAGAER.coin = 77;
        last.CoinsUpdate();
        Assert.Equal("77", rig.Label);

        // A race whose content has no coins: the count and the instance stay the last race's.
        rig.Context.Scenes.Register(new SceneDefinition(2, "No coins", w =>
            w.Create("HUD").Add(new UIMANAGAER { Coinstext = w.Create("Label").Add(new UiText { Text = "0" }) })));
        rig.Context.Scenes.Register(new SceneDefinition(3, "No HUD", w => w.Create("Empty")));
        rig.Context.Scenes.Load(2);
        rig.Race.Frames(2);
        Assert.Equal(1, COINS.CoinCounting);
        Assert.Same(last, COINS.instance);
        UIMANAGAER.coin = 78;
        last.CoinsUpdate();
        Assert.Equal("78", rig.Context.World.FindByType<UIMANAGAER>()!.Coinstext!.Text);

        rig.Context.Scenes.Load(3);
        rig.Race.Frames(2);
        // With no HUD in the world the call has to return without throwing; an exception here
        // would fail the test.
        last.CoinsUpdate();
        Assert.Null(rig.Context.World.FindByType<UIMANAGAER>());
    }

    [Fact]
    public void Without_a_sound_manager_a_pick_up_still_counts()
    {
        var rig = HoldDown(CoinRig.Create((w, c) => CoinLine(w, c, 3), withSound: false), 2);
        Assert.Null(Soundmanager.Instance);
        Assert.Equal(3, COINS.CoinCounting);
        Assert.Equal((CoinRig.WalletAtStart + 3).ToString(), rig.Label);
    }
}
