using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downtrack.Engine;

/// <summary>
/// The physics step's methods that are always compiled fully optimised at their first call (those marked
/// AggressiveOptimization: our step's loops and Jitter2's contact solver). They carry no precompiled code, so the
/// first step and the first contacts of a race each stopped for the compiler (about 20 ms in all). A host calls
/// <see cref="Prepare"/> on a spare thread at start-up, and the main thread later finds them compiled (or waits for
/// the one being compiled, never compiling anything twice). Compiling runs no code: no static state is touched.
/// </summary>
public static class StepCode
{
    /// <summary>The types declaring such methods, in the order the first race steps call them.</summary>
    internal static readonly Type[] Types =
    [
        typeof(PhysicsWorld),
        typeof(TriggerPairs),
        typeof(StaticTriggers),
        typeof(ContactReports),
        typeof(Jitter2.Dynamics.ContactData.Contact),
        typeof(Jitter2.Collision.DynamicTree),
    ];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The methods compiled fully optimised at first call that <see cref="Prepare"/> compiles (generic ones need a type to compile for and are left out).</summary>
    public static IEnumerable<MethodInfo> Methods()
    {
        foreach (var type in Types)
            foreach (var method in type.GetMethods(Declared))
                if (IsAlwaysOptimised(method) && !method.IsGenericMethodDefinition && !method.IsAbstract)
                    yield return method;
    }

    public static bool IsAlwaysOptimised(MethodBase method) =>
        (method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0;

    /// <summary>Compiles every one of <see cref="Methods"/> on the calling thread; returns how many.</summary>
    public static int Prepare()
    {
        int count = 0;
        foreach (var method in Methods())
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            count++;
        }
        return count;
    }
}
