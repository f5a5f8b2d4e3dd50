using System.Reflection;
using System.Runtime.CompilerServices;

namespace NearMiss.Desktop;

/// <summary>
/// A launch with no JIT profile yet (the first after an install) compiles the game's, the engine's, the physics
/// library's and the window's own methods on spare cores while the window opens, so the first scene does not
/// compile them one by one as it builds, nor a race the first time something happens in it.
/// </summary>
internal static class JitWarmup
{
    public static void Start()
    {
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
