using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Downtrack.Content.Levels;
using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// First-call work the race would otherwise do on the main thread, done on three spare threads while the program
/// reads its options and builds the scene. One compiles the physics step's always-optimised methods (the first step
/// and the first contacts stopped for about 20 ms of compiling); the second, in the order the race needs them, the
/// Euler-angle sine and cosine, the settings format (about 17 ms in the race's first frame, where
/// the best times are read) and the level's lists; the third builds the race's shared racer meshes and sound bank.
/// Nothing here touches game state, so a race plays the same whether they are done, half
/// done or not started when the main thread gets there: it then waits for a method being compiled, or does the rest.
/// </summary>
public static class StartupWarmup
{
    public static void Begin()
    {
        Start(PrepareStep, "Start-up warm-up: physics step");
        Start(PrepareFirstFrames, "Start-up warm-up: first frames");
        Start(PrepareRaceAssets, "Start-up warm-up: race assets");
    }

    /// <summary>
    /// Once the run knows the level it will likely race: its scenery meshes (about 5 ms of the first race load, nearly
    /// all of it measuring them), on one more spare thread.
    /// </summary>
    public static void BeginScenery(Func<Downtrack.Content.Levels.LevelData> level) => Start(() =>
    {
        try { Downtrack.Content.RaceAssetsWarmup.PrepareScenery(level); }
        catch (Exception) { }
    }, "Start-up warm-up: scenery");

    private static void Start(ThreadStart work, string name) => new Thread(work) { IsBackground = true, Name = name }.Start();

    /// <summary>
    /// The vectorised sine and cosine behind Euler angles (<c>Quaternion.CreateFromYawPitchRoll</c>). Precompiled
    /// code reaches the variant for processors without AVX; once the load has called a caller 200 times, its
    /// optimised code calls the AVX variant, which has no precompiled code and was compiled (nine methods, about
    /// 3.5 ms) in the race's first frame. Compiled fully optimised here, this calls the same variant. A pure function.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrepareSineAndCosine() => _ = Vector128.SinCos(Vector128.Create(0.5f, 1f, 2f, 4f));

    /// <summary>
    /// The level's parts are read through <c>IReadOnlyList</c> over arrays of structs: the runtime's array-as-list
    /// methods for our structs have no precompiled code (about 20 small methods, 1-1.5 ms of the race's first load).
    /// Read here through the same interface, on arrays of one default element.
    /// </summary>
    private static void PrepareLevelLists()
    {
        ReadAsList<Stretch>();
        ReadAsList<Ramp>();
        ReadAsList<SideVolume>();
        ReadAsList<RivalSpot>();
        ReadAsList<BlockerSpot>();
        ReadAsList<BoostSpot>();
        ReadAsList<CoinLine>();
        ReadAsList<CoinArc>();
        ReadAsList<HurdleSpot>();
    }

    private static void ReadAsList<T>()
    {
        IReadOnlyList<T> list = new T[1];
        for (int i = 0; i < list.Count; i++) _ = list[i];
        foreach (var item in list) _ = item;
    }

    // Whatever fails here is met again, and reported, where the game really uses it.
    private static void PrepareStep()
    {
        try { StepCode.Prepare(); }
        catch (Exception) { }
    }

    // The racer meshes (about 2.5 ms of the first race load) and the sound bank's clip list (about 1 ms): pure,
    // process-wide and built under their own locks.
    private static void PrepareRaceAssets()
    {
        try { Downtrack.Content.RaceAssetsWarmup.Prepare(); }
        catch (Exception) { }
    }

    private static void PrepareFirstFrames()
    {
        try { PrepareSineAndCosine(); }
        catch (Exception) { }
        try { SettingsStore.PrepareFormat(); }
        catch (Exception) { }
        try { PrepareLevelLists(); }
        catch (Exception) { }
    }
}
