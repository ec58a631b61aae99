using System.Reflection;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// The start-up warm-up compiles the always-optimised methods of the types StepCode names. A new such method in a
/// type it does not name would quietly be compiled on the main thread again, in the race's first steps.
/// </summary>
public sealed class StepCodeTests
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    [Fact]
    public void Every_always_optimised_method_of_the_engine_and_Jitter2_is_prepared()
    {
        var prepared = StepCode.Methods().ToHashSet();
        var missing = new[] { typeof(PhysicsWorld).Assembly, typeof(Jitter2.World).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetMethods(Declared))
            .Where(m => StepCode.IsAlwaysOptimised(m) && !m.IsGenericMethodDefinition && !prepared.Contains(m))
            .Select(m => $"{m.DeclaringType!.FullName}.{m.Name}")
            .ToList();
        Assert.Empty(missing);
        // The physics step's own loops and Jitter2's contact solver are among them.
        Assert.Contains(prepared, m => m.DeclaringType == typeof(PhysicsWorld));
        Assert.Contains(prepared, m => m.DeclaringType == typeof(Jitter2.Dynamics.ContactData.Contact));
    }

    [Fact]
    public void Preparing_compiles_each_method_once_and_can_run_again()
    {
        int count = StepCode.Methods().Count();
        Assert.Equal(count, StepCode.Prepare());
        Assert.Equal(count, StepCode.Prepare());
    }
}
