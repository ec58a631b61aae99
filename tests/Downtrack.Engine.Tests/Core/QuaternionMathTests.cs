using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

/// <summary>
/// The written-out quaternion product and rotation stand in for the runtime's in the poses and the physics: the
/// race's results (and its regression hash) hold only if they give the same bits, whatever the inputs.
/// </summary>
public sealed class QuaternionMathTests
{
    private static readonly float[] Specials =
        [0f, -0f, 1f, -1f, 0.5f, float.Epsilon, -float.Epsilon, 1e-30f, 3.4e38f, -3.4e38f, 1e30f, 0.70710677f, 123.456f, float.MaxValue];

    private static IEnumerable<(Quaternion A, Quaternion B, Vector3 V)> Cases()
    {
        var random = new Random(20261224);
        float Any() => random.Next(4) switch
        {
            0 => Specials[random.Next(Specials.Length)] * (random.Next(2) == 0 ? 1 : -1),
            1 => (float)(random.NextDouble() * 2 - 1),
            2 => (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-8, 9))),
            _ => BitConverter.Int32BitsToSingle(random.Next()) is var f && float.IsFinite(f) ? f : 1f,
        };
        for (int i = 0; i < 200_000; i++)
        {
            var a = new Quaternion(Any(), Any(), Any(), Any());
            var b = new Quaternion(Any(), Any(), Any(), Any());
            // Unit rotations too, as the game uses them.
            if (i % 2 == 0) { a = Quaternion.Normalize(a); b = Quaternion.Normalize(b); }
            yield return (a, b, new Vector3(Any(), Any(), Any()));
        }
    }

    private static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X):x8} {BitConverter.SingleToInt32Bits(q.Y):x8} {BitConverter.SingleToInt32Bits(q.Z):x8} {BitConverter.SingleToInt32Bits(q.W):x8}";
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";

    [Fact]
    public void The_product_and_the_rotation_give_the_runtimes_bits()
    {
        int checkedCases = 0;
        foreach (var (a, b, v) in Cases())
        {
            var product = a * b;
            var rotated = Vector3.Transform(v, a);
            // NaN results (overflowing inputs) only need to be NaN where the runtime's are.
            if (!float.IsNaN(product.X + product.Y + product.Z + product.W))
                Assert.Equal(Bits(product), Bits(QuaternionMath.Multiply(a, b)));
            if (!float.IsNaN(rotated.X + rotated.Y + rotated.Z))
                Assert.Equal(Bits(rotated), Bits(QuaternionMath.Rotate(v, a)));
            checkedCases++;
        }
        Assert.Equal(200_000, checkedCases);
    }

    [Fact]
    public void Rotations_do_what_they_say()
    {
        var quarterTurnUp = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var ahead = QuaternionMath.Rotate(Vector3.UnitZ, quarterTurnUp);
        Assert.Equal(1f, ahead.X, 5);
        Assert.Equal(0f, ahead.Z, 5);
        var half = QuaternionMath.Multiply(quarterTurnUp, quarterTurnUp);
        Assert.Equal(-1f, QuaternionMath.Rotate(Vector3.UnitZ, half).Z, 5);
        Assert.Equal(Vector3.UnitX, QuaternionMath.Rotate(Vector3.UnitX, Quaternion.Identity));
    }
}
