using System.Reflection;

namespace NearMiss.Platform.Hosting;

/// <summary>The program's version, stamped into the assemblies at build time from the git tags.</summary>
public static class BuildInfo
{
    public static string Version { get; } = Read();

    static string Read()
    {
        var asm = typeof(BuildInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString() ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }
}
