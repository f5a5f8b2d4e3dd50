/*
 * Checks that the game's assemblies agree on the version BuildInfo reports, and that the command
 * line knows --version.
 */
using System.Reflection;

namespace NearMiss.Tests.Desktop;

public class VersionTests
{
    [Fact]
    public void EveryAssemblyCarriesOneVersionWithoutItsBuildMetadata()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", BuildInfo.Version);
        foreach (var t in new[] { typeof(BuildInfo), typeof(NearMiss.Game.GameBoot), typeof(NearMiss.Desktop.Program) })
        {
            var info = t.Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
            // A "+" must follow the version: for 1.2.3, "1.2.3+abc" passes and "1.2.30" fails. The
            // text is shown on failure.
            Assert.True(info == BuildInfo.Version || info.StartsWith(BuildInfo.Version + "+", StringComparison.Ordinal), info);
        }
        Assert.True(CommandLine.Parse(new[] { "--version" }).Version);
        Assert.Contains("--version", CommandLine.Usage);
    }
}
