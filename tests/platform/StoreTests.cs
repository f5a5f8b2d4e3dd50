/*
 * Checks that stored preferences outlive the host that wrote them, working on real files. A test
 * launches a headless host on its own profile directory, goes through the static PrefStore while
 * that host is open, ends the host by disposal or Crash, and launches again on the same directory
 * to see what reached the disk. The last test stands apart: it needs no host and checks the JSON
 * text of a small record.
 */
using Microsoft.Data.Sqlite;

namespace NearMiss.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test method, so this initialiser gives every test its
    /// own directory, which all launches within that test share.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-store-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after use, which would make the
        // delete below fail on Windows.
        SqliteConnection.ClearAllPools();
        // DirectoryNotFoundException is an IOException, so the JSON test, which makes no
        // directory, passes through here quietly too.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Launch() => new(new HostOptions { ProfileDir = dir });

    [Fact]
    public void Values_survive_a_restart_and_unsaved_writes_die_with_a_crash()
    {
        using (var host = Launch())
        {
            PrefStore.SetInt("coins", 900);
            PrefStore.SetFloat("vol", 0.4f);
            PrefStore.SetString("scene", "HighwayDay");
            Assert.Equal(0, PrefStore.GetInt("vol", 0));      // another type's getter gives the default
            Assert.Equal("x", PrefStore.GetString("coins", "x"));
            host.RunSeconds(1.1f);                           // the engine saves within a second
            PrefStore.SetInt("coins", 5);                    // not yet saved...
            host.Crash();                                    // ...and lost
        }
        using (var host = Launch())
        {
            Assert.Equal(900, PrefStore.GetInt("coins"));
            Assert.Equal(0.4f, PrefStore.GetFloat("vol"), 5);
            Assert.Equal("HighwayDay", PrefStore.GetString("scene"));
            PrefStore.DeleteKey("scene");
            PrefStore.SetInt("coins", 1);
            host.SendFocus(false);                           // focus loss saves at once
            host.Crash();
        }
        using (var host = Launch())
        {
            Assert.Equal(1, PrefStore.GetInt("coins"));
            Assert.False(PrefStore.HasKey("scene"));
            PrefStore.DeleteAll();
            PrefStore.Save();
        }
        using (Launch()) Assert.Empty(PrefStore.Keys);
    }

    [Fact]
    public void Keys_that_look_like_sql_are_stored_as_plain_text()
    {
        using (var host = Launch())
        {
            // Spliced into SQL text, the quote in this key would end the literal early; reading
            // the value back after a restart shows that key and value both arrived unchanged.
            PrefStore.SetString("a'); DROP TABLE prefs; --", "v'\"");
            PrefStore.Save();
        }
        using (Launch()) Assert.Equal("v'\"", PrefStore.GetString("a'); DROP TABLE prefs; --"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_logged_and_a_fresh_store_begins()
    {
        // The directory has to exist before the first launch, because the unreadable database is
        // planted there by hand.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "profile.db"), "this is not a database, just some text that happens to be here");
        File.WriteAllText(Path.Combine(dir, "other.txt"), "keep me");
        using (var host = Launch())
        {
            Assert.True(Log.Contains("could not be read", LogLevel.Error));
            PrefStore.SetInt("coins", 3);
            PrefStore.Save();
        }
        // The suffix is matched by a wildcard; exactly one match with the old text shows the file
        // was renamed or copied, not emptied.
        var aside = Directory.GetFiles(dir, "profile.db.broken-*");
        Assert.Single(aside);
        Assert.StartsWith("this is not a database", File.ReadAllText(aside[0]));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(dir, "other.txt")));
        using (Launch()) Assert.Equal(3, PrefStore.GetInt("coins"));
    }

    [Fact]
    public void Json_of_plain_records_keeps_declaration_order_without_white_space()
    {
        var json = Json.ToJson(new TemplateAndSceneTests.Tuning { grip = 2.5f });
        // The test sets just grip; gears comes from the field's initialiser.
        Assert.Equal("{\"grip\":2.5,\"gears\":[1,2]}", json);
        Assert.Equal(2.5f, Json.FromJson<TemplateAndSceneTests.Tuning>(json).grip);
        Assert.False(Json.TryFromJson<TemplateAndSceneTests.Tuning>("{not json", out _));
        Assert.Throws<FormatException>(() => Json.FromJson<TemplateAndSceneTests.Tuning>("[1,"));
    }
}
