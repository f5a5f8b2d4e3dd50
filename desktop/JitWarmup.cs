using System.Reflection;
using System.Runtime.CompilerServices;

namespace NearMiss.Desktop;

/// <summary>
/// Every launch compiles the game's, the engine's, the physics library's and the window's own methods on spare cores
/// while the window opens (beside the JIT profile's own compiles, see Program), so the first scene does not compile
/// them one by one as it builds, nor a race the first time something happens in it.
/// </summary>
internal static class JitWarmup
{
    /// <summary>
    /// What every launch makes the first time it needs it, made on other cores from the start instead: the clip bank
    /// (two tunes take most of it), the database driver and the settings file's serializer. Each only computes; the
    /// launch's own first use waits for the one being made or finds it ready.
    /// </summary>
    public static void StartCaches()
    {
        _ = Task.Run(NearMiss.Game.Content.Sounds.Warm);
        _ = Task.Run(() => Quietly(SqlitePrefBackend.WarmDriver));
        _ = Task.Run(() => Quietly(NearMiss.Platform.Services.ServiceSettings.WarmSerializer));
    }

    // A warm-up that fails leaves the work to the launch's own first use, which reports its faults as it always does.
    private static void Quietly(Action warm)
    {
        try { warm(); }
        catch (Exception) { }
    }

    public static void Start()
    {
        // For measuring what the warm-up is worth.
        if (Environment.GetEnvironmentVariable("NEARMISS_NO_WARMUP") != null) return;
        _ = Task.Run(() =>
        {
            var types = new List<Type>();
            foreach (var asm in new[] { typeof(NearMiss.Game.GameBoot).Assembly, typeof(NearMiss.Platform.Core.Engine).Assembly, typeof(Jitter2.World).Assembly, typeof(JitWarmup).Assembly })
            {
                try { types.AddRange(asm.GetTypes()); }
                catch (ReflectionTypeLoadException e) { foreach (var t in e.Types) if (t != null) types.Add(t); }
            }
            Parallel.ForEach(types, Prepare);
        });
    }

    private static void Prepare(Type type)
    {
        if (type.IsGenericTypeDefinition || type.IsInterface) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
        catch (Exception e) when (e is TypeLoadException or IOException) { return; }
        foreach (var m in methods) Prepare(m);
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        // A method the runtime cannot compile ahead of its first call is simply compiled then.
        try { if (m.GetMethodBody() != null) RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMemberException or BadImageFormatException
            or NotSupportedException or InvalidProgramException or IOException) { }
    }
}
