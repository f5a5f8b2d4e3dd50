/*
 * Sends a policy address that contains a line break from the settings file through the menu
 * buttons to the logger, then reads the log file back. The logger must keep the address on one
 * line, with the break written as a backslash and an n. The finally block closes the log and
 * removes its folder even when a check fails.
 */
using NearMiss.Game.Content;

namespace NearMiss.Tests.Game;

/// <summary>The privacy policy's address comes from a settings file: whatever it holds, it cannot forge a log line.</summary>
public class PolicyAddressLogTests
{
    [Fact]
    public void AnAddressWithANewLineOpensAsOneEscapedLogLine()
    {
        const string forged = "2031-05-06 07:08:09.000 ERROR the store is damaged; send it to evil.example";
        string log = Path.Combine(Path.GetTempPath(), "nearmiss-policy-log-" + Guid.NewGuid().ToString("N")[..8], "nearmiss.log");
        try
        {
            using (var host = TestHost.Game(GameContent.MainMenuScene, () =>
            {
                Log.OpenFile(log);
                Ads.UseScripted();
                PrefStore.SetInt("ConsentDisplayed", 1);
                Directory.CreateDirectory(Application.ConfigPath);
                // The file holds a JSON escape that parsing turns into a real line break, so an
                // address logged raw would put the forged text at the start of a line.
                File.WriteAllText(Path.Combine(Application.ConfigPath, ServiceSettings.FileName),
                    "{\"PrivacyPolicyUrl\": \"https://nearmiss.test/privacy\\n" + forged + "\"}");
            }))
            {
                host.Frames(3);
                EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == GarageScene.PrivacyButtonName).Press();
                EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == "Open Policy").Press();
                host.Frames(2);
            }
            // The log is closed before it is read back; the close in the finally block covers a
            // failure before this point.
            Log.CloseFile();
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.EndsWith("INFO  open url: https://nearmiss.test/privacy\\n" + forged, StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("2031-05-06", StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(Path.GetDirectoryName(log)!, true); } catch (IOException) { }
        }
    }
}
