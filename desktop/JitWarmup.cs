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
        _ = Task.Run(GrowCastCache);
        _ = Task.Run(NearMiss.Game.Content.Sounds.Warm);
        _ = Task.Run(() => Quietly(SqlitePrefBackend.WarmDriver));
        // The settings' class registers an engine hook as it is set up: that happens here, on the game's thread,
        // not on the warming one while the launch resets the engine.
        RuntimeHelpers.RunClassConstructor(typeof(NearMiss.Platform.Services.ServiceSettings).TypeHandle);
        _ = Task.Run(() => Quietly(NearMiss.Platform.Services.ServiceSettings.WarmSerializer));
    }

    /// <summary>
    /// The runtime remembers the answers of type tests (is, as, casts) in one table for the process, which it enlarges
    /// when new pairs of types collide in it, up to its largest size (about 96 KB). Which test meets the last collision
    /// depends on where the types sit in memory, so the enlarging (on the thread that met it) fell into a race's frames
    /// in one launch of three, and not in the others. Testing a few thousand pairs of the game's types on another core
    /// from the start (about 15 ms) brings the table to its largest size long before a race. The objects are made
    /// without running any constructor (of classes that have no static one) and are dropped at once.
    /// </summary>
    private static void GrowCastCache()
    {
        try
        {
            var objects = new List<object>();
            var targets = new List<Type>();
            foreach (var asm in new[] { typeof(NearMiss.Game.GameBoot).Assembly, typeof(NearMiss.Platform.Core.Engine).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (t.IsInterface || (t.IsClass && !t.IsSealed)) targets.Add(t);
                // Only classes without a static constructor, theirs or a base class's: making an object runs those,
                // and they belong to the game's own thread and order (engine hooks, shared tables).
                if (t.IsClass && !t.IsAbstract && objects.Count < 600 && !HasStaticConstructor(t))
                {
                    try { objects.Add(RuntimeHelpers.GetUninitializedObject(t)); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException or TypeLoadException) { }
                }
            }
            int n = Math.Min(targets.Count, 24);
            foreach (var o in objects)
                for (int i = 0; i < n; i++) _ = targets[i].IsInstanceOfType(o);
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or TypeLoadException or IOException) { }
    }

    private static bool HasStaticConstructor(Type? t)
    {
        for (; t != null && t != typeof(object); t = t.BaseType)
            if (t.TypeInitializer != null) return true;
        return false;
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
