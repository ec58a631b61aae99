/*
 * Uses reflection to check that GameStatics.Reset restores the writable static fields of the game
 * assembly. One helper collects the fields and another makes a value for a field's type that a
 * reset would not leave there. The main test resets, records, dirties, resets again and compares.
 * The second test guards the collector: it names fields that must turn up, so a filter grown too
 * strict fails instead of quietly checking less.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downtrack.Game.Tests;

/// <summary>Every changeable static field of the game is on the one reset list.</summary>
public class GameStaticsTests
{
    /// <summary>Static fields that code can write: not constants, not read-only, not the compiler's own.</summary>
    private static List<FieldInfo> ChangeableStatics() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .ToList();

    /// <summary>A value no reset would give: a number, a vector, or a bare object of the field's type.</summary>
    private static object Dirty(Type type) => type switch
    {
        _ when type == typeof(int) => 12345,
        _ when type == typeof(float) => 123.45f,
        _ when type == typeof(bool) => true,
        _ when type == typeof(Vector3) => new Vector3(1, 2, 3),
        _ when type == typeof(string) => "dirty",
        _ when type.IsEnum => Enum.ToObject(type, 12345),
        _ when type.IsClass && !type.IsAbstract => RuntimeHelpers.GetUninitializedObject(type),
        _ => throw new InvalidOperationException($"no dirty value for a static of type {type.Name}: teach this test one"),
    };

    [Fact]
    public void Reset_puts_back_every_changeable_static_field()
    {
        var fields = ChangeableStatics();
        Assert.NotEmpty(fields);
        // The baseline is taken after a reset, because an earlier test in the same process may
        // have left the statics changed.
        GameStatics.Reset();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        try
        {
            foreach (var f in fields) f.SetValue(null, Dirty(f.FieldType));
            GameStatics.Reset();
            // Equals compares boxed numbers and vectors by value but plain objects by reference,
            // so a reset that builds a new object each time is reported here unless its type
            // overrides Equals.
            var missed = fields.Where(f => !Equals(f.GetValue(null), start[f])).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
            Assert.True(missed.Count == 0, $"not reset by GameStatics.Reset: {string.Join(", ", missed)}");
        }
        finally
        {
            // Runs after a failed assertion too, so that objects whose constructors never ran do
            // not stay in the statics for later tests.
            foreach (var f in fields) f.SetValue(null, start[f]);
        }
    }

    [Fact]
    public void The_fields_the_race_shares_are_among_those_checked()
    {
        var names = ChangeableStatics().Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        foreach (var shared in new[] { "Player.instance", "Player.thisPosition", "UIMANAGAER.coin", "COINS.CoinCounting", "COINS.instance", "Playerselection.PlayerIndex" })
            Assert.Contains(shared, names);
    }
}
