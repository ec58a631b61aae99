namespace Downtrack.Game.Tests.Race;

public class DragTurnTests
{
    // Evaluated once, in 32-bit floats, in the stated order dt × ((dx × gain) ÷ 18 × 0.017453292). Double
    // arithmetic or another order changes the last bits of most rows, so the comparison is exact.
    [Theory]
    // step length, dx, gain → degrees
    [InlineData(0.02f, 1f, 5000f, 0.0969627276f)]        // the body: 1 px ≈ 0.097° at 0.02 s
    [InlineData(0.02f, -13f, 5000f, -1.26051545f)]       // a drag to the left turns the other way
    [InlineData(0.02f, 4.5f, 5000f, 0.436332315f)]
    [InlineData(0.006f, 1f, 5000f, 0.0290888194f)]       // the boost's slow-motion step
    [InlineData(0.006f, 3f, 5000f, 0.0872664601f)]
    [InlineData(0.006f, 40f, 5000f, 1.16355288f)]
    [InlineData(0.006f, -25f, 5000f, -0.727220476f)]
    [InlineData(0.0166666675f, 3f, 15000f, 0.727220595f)] // the rider, over one 1/60 s frame
    [InlineData(0.0166666675f, 17f, 15000f, 4.12091637f)]
    [InlineData(0.02f, 23f, 15000f, 6.69042826f)]
    [InlineData(0.02f, 0f, 5000f, 0f)]
    public void The_drag_turn_is_evaluated_in_32_bit_floats_in_the_stated_order(float dt, float dx, float gain, float degrees)
    {
        Assert.Equal(degrees, DragTurn.Degrees(dt, dx, gain));
    }
}
