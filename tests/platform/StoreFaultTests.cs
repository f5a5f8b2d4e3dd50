/*
 * Damages profile stores in different ways and checks that PrefStore keeps what can be read,
 * reports the right fault and leaves the player's data intact. A test prepares the file or folder
 * with raw SQL or file operations, launches a host on it, uses PrefStore, closes the host and then
 * inspects the disk. Three outcomes recur: ReadOnly keeps the values in view but refuses to save,
 * SetAside moves the old store away and starts a new one, and InMemory has no store to rely on.
 * Pooled connections must be released before the files are inspected or changed from outside.
 */
using Microsoft.Data.Sqlite;

namespace NearMiss.Tests.Platform;

/// <summary>Damaged, foreign and unwritable profile stores: what can be read is kept, and nothing is saved over it.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-storefault-" + Guid.NewGuid().ToString("N")[..8]);
    private string DbPath => Path.Combine(dir, "profile.db");

    public StoreFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open, which can block deletion, and a test may
        // have removed write permission; both are undone before the delete. A folder that still
        // cannot be removed does not fail the test.
        SqliteConnection.ClearAllPools();
        MakeWritable(dir);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Launch() => new(new HostOptions { ProfileDir = dir });

    private void Sql(params string[] statements)
    {
        // Opening creates the database if it is missing, which lets a test build a store from
        // nothing. Without pooling the file is released as soon as the method returns.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        foreach (var s in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Reads the file directly, past PrefStore and its values in memory, so it shows what was
    /// really saved. The result is null when the row is missing or the value is not an integer. The
    /// table name is put into the text because SQL parameters cannot stand for names.
    /// </summary>
    private long? StoredInt(string key, string table = "prefs")
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT ivalue FROM {table} WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>
    /// The INSERT statements below give values by position, in this column order: key, kind,
    /// ivalue, fvalue, svalue. Changing the order here means changing them too.
    /// </summary>
    private const string PrefsTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);";

    /// <summary>A store the game wrote: 500 coins and a chosen car.</summary>
    private void SavedProfile()
    {
        using (Launch())
        {
            PrefStore.SetInt("Currency", 500);
            PrefStore.SetInt("SelectedPlayerCarIndex", 2);
            PrefStore.SetString("Scene", "HighwayDay");
            PrefStore.Save();
        }
        // Closing the host may leave a pooled connection open, so the pool is emptied before a
        // test edits, blocks or deletes the file.
        SqliteConnection.ClearAllPools();
    }

    public static TheoryData<string> UnreadableRows => new() { "kind beyond 32 bits", "unknown kind", "kind as text", "int kind with text value", "key as bytes" };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_row_that_cannot_be_read_is_skipped_and_logged_and_every_other_value_is_kept(string damage)
    {
        SavedProfile();
        // SQLite column types are preferences, so text that is no number stays text in an INTEGER
        // column and bytes stay bytes in a TEXT column; that is how these rows get in. 4294967296
        // is 2 to the power 32, which would turn into 0 if it were cut to 32 bits.
        Sql(damage switch
        {
            "kind beyond 32 bits" => "INSERT INTO prefs VALUES ('Bad', 4294967296, 1, NULL, NULL);",
            "unknown kind" => "INSERT INTO prefs VALUES ('Bad', 9, 1, NULL, NULL);",
            "kind as text" => "INSERT INTO prefs VALUES ('Bad', 'int', 1, NULL, NULL);",
            "int kind with text value" => "INSERT INTO prefs VALUES ('Bad', 1, 'lots', NULL, NULL);",
            _ => "INSERT INTO prefs VALUES (X'0102', 1, 1, NULL, NULL);",
        });

        using (var host = Launch())
        {
            Assert.Equal(500, PrefStore.GetInt("Currency"));
            Assert.Equal(2, PrefStore.GetInt("SelectedPlayerCarIndex"));
            Assert.Equal("HighwayDay", PrefStore.GetString("Scene"));
            Assert.False(PrefStore.HasKey("Bad"));
            // One bad row is logged but does not count as a fault of the store, so saving stays
            // possible.
            Assert.Null(PrefStore.Fault);
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("left in the file"));
            PrefStore.SetInt("Currency", 530);
            Assert.True(PrefStore.Save());
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(530, StoredInt("Currency"));
        Assert.Empty(Directory.GetFiles(dir, "profile.db.broken-*"));
    }

    /// <summary>
    /// A view accepts no INSERT without an INSTEAD OF trigger, the second store aborts the INSERT
    /// itself, and the third has no unique key for an ON CONFLICT clause on key to match. Reading
    /// works in all three.
    /// </summary>
    public static TheoryData<string> ReadOnlyStores => new() { "prefs is a view", "a trigger refuses writes", "prefs without a unique key" };

    [Theory]
    [MemberData(nameof(ReadOnlyStores))]
    public void A_store_that_can_be_read_but_not_written_is_read_said_once_and_left_alone(string kind)
    {
        switch (kind)
        {
            case "prefs is a view":
                Sql("CREATE TABLE saved (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);",
                    "INSERT INTO saved VALUES ('Currency', 1, 500, NULL, NULL);",
                    "CREATE VIEW prefs AS SELECT * FROM saved;");
                break;
            case "a trigger refuses writes":
                Sql(PrefsTable, "INSERT INTO prefs VALUES ('Currency', 1, 500, NULL, NULL);",
                    "CREATE TRIGGER no_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'the profile is locked'); END;");
                break;
            default:
                Sql("CREATE TABLE prefs (key TEXT NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);",
                    "INSERT INTO prefs VALUES ('Currency', 1, 500, NULL, NULL);");
                break;
        }

        using (var host = Launch())
        {
            Assert.Equal(500, PrefStore.GetInt("Currency"));          // the player keeps seeing their progress
            Assert.Equal(StoreFault.ReadOnly, PrefStore.FaultKind);
            Assert.Contains("progress will not be saved", PrefStore.Fault);
            Assert.False(PrefStore.CanSave);
            PrefStore.SetInt("Currency", 530);
            // Changes a value and runs a second of frames five times, so a report made on each
            // attempt to save would show up in the count below.
            for (int i = 0; i < 5; i++) { PrefStore.SetInt("Tick", i); host.RunSeconds(1f); }
            Assert.False(PrefStore.Save());
            Assert.Equal(530, PrefStore.GetInt("Currency"));            // still in play for this launch
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Error); // said once, not on every save
        }
        SqliteConnection.ClearAllPools();
        // The view's row lives in the table "saved", so that is where the unchanged 500 is looked
        // up.
        Assert.Equal(500, StoredInt("Currency", kind == "prefs is a view" ? "saved" : "prefs"));
        Assert.Empty(Directory.GetFiles(dir, "profile.db.broken-*"));
    }

    [Fact]
    public void A_prefs_table_of_another_shape_cannot_be_read_so_it_is_set_aside_and_never_written_over()
    {
        // The table has the expected name but no key or kind column, so its row cannot be read as
        // a preference.
        Sql("CREATE TABLE prefs (name TEXT, value TEXT);", "INSERT INTO prefs VALUES ('Currency', '500');");
        using (Launch())
        {
            Assert.Equal(StoreFault.SetAside, PrefStore.FaultKind);
            Assert.Contains("set aside", PrefStore.Fault);
            PrefStore.SetInt("Currency", 30);
            Assert.True(PrefStore.Save());
        }
        SqliteConnection.ClearAllPools();
        // The journal's companion files match the same pattern and are filtered out, leaving the
        // one database that was moved.
        var aside = Assert.Single(Directory.GetFiles(dir, "profile.db.broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        using (var c = new SqliteConnection($"Data Source={aside};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE name = 'Currency';";
            // The old value is still text in its old table, while the 30 saved above went into a
            // new store, as the next launch shows.
            Assert.Equal("500", cmd.ExecuteScalar());
        }
        using (Launch()) Assert.Equal(30, PrefStore.GetInt("Currency"));
    }

    [Fact]
    public void A_folder_where_the_store_should_be_is_moved_aside_whole_and_progress_is_kept_from_then_on()
    {
        // A folder takes the place of the database file. Its note must turn up unchanged in the
        // moved folder, which shows that the contents travelled with it.
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "notes.txt"), "mine");
        using (Launch())
        {
            Assert.Equal(StoreFault.SetAside, PrefStore.FaultKind);
            Assert.Contains("is a folder", PrefStore.Fault);
            Assert.Contains("moved to", PrefStore.Fault);
            PrefStore.SetInt("Currency", 77);
            Assert.True(PrefStore.Save());
        }
        var moved = Assert.Single(Directory.GetDirectories(dir, "profile.db.folder-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(moved, "notes.txt")));
        using (Launch())
        {
            Assert.Equal(77, PrefStore.GetInt("Currency"));
            // The fault belongs to the launch that found the folder; the next one opens the new
            // store normally.
            Assert.Null(PrefStore.Fault);
        }
    }

    [Fact]
    public void A_journal_that_cannot_be_opened_still_lets_the_saved_values_be_read()
    {
        SavedProfile();
        // The shared-memory file of the journal cannot be created (as in a read-only folder).
        Directory.CreateDirectory(DbPath + "-shm");
        using (Launch())
        {
            Assert.Equal(500, PrefStore.GetInt("Currency"));
            Assert.Equal(StoreFault.ReadOnly, PrefStore.FaultKind);
            Assert.False(PrefStore.CanSave);
        }
        Assert.Empty(Directory.GetFiles(dir, "profile.db.broken-*"));
        // With the obstacle gone, the same file opens again, which shows that the launch with the
        // fault did no harm to it.
        Directory.Delete(DbPath + "-shm");
        using (Launch()) Assert.Equal(500, PrefStore.GetInt("Currency"));
    }

    [Fact]
    public void A_store_that_cannot_even_be_created_says_so_and_sets_nothing_aside()
    {
        // The same obstacle as in the test before, but with no saved profile. There is nothing to
        // read, so the fault is InMemory and not ReadOnly.
        Directory.CreateDirectory(DbPath + "-shm");
        using (Launch())
        {
            Assert.Equal(StoreFault.InMemory, PrefStore.FaultKind);
            Assert.Contains("could not be created", PrefStore.Fault);
            Assert.DoesNotContain("set aside", PrefStore.Fault);
        }
        Assert.Empty(Directory.GetFiles(dir, "profile.db.broken-*"));
    }

    [Fact]
    public void Read_only_file_and_folder_keep_the_saved_coins_in_view()
    {
        // File permissions do not bind the super-user, so this case only runs for an ordinary user.
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
        foreach (var target in new[] { "file", "folder" })
        {
            SavedProfile();
            // The file case forbids writing to the database itself. The folder case leaves the
            // file's mode alone but allows only listing and entering the folder, so no journal
            // file can be created beside the database.
            if (target == "file") File.SetUnixFileMode(DbPath, UnixFileMode.UserRead);
            else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            using (Launch())
            {
                Assert.Equal(500, PrefStore.GetInt("Currency"));
                Assert.Equal(StoreFault.ReadOnly, PrefStore.FaultKind);
            }
            // Permissions come back first, because deleting a file needs write access to its
            // folder. Removing the database lets the second pass save a fresh profile.
            MakeWritable(dir);
            Assert.Empty(Directory.GetFiles(dir, "profile.db.broken-*"));
            File.Delete(DbPath);
        }
    }

    /// <summary>
    /// Gives the owner access to the folder and the files directly inside it. The folder goes
    /// first, because its files cannot be listed or changed without read and execute rights on it.
    /// It does nothing on Windows, where Unix modes do not apply, or when the folder is gone.
    /// </summary>
    private static void MakeWritable(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path)) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in Directory.GetFiles(path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [Fact]
    public void A_backend_that_fails_to_read_is_never_saved_over()
    {
        var broken = new FailingReadBackend();
        using (new HeadlessHost(new HostOptions { Store = broken }))
        {
            Assert.Equal(StoreFault.InMemory, PrefStore.FaultKind);
            PrefStore.SetInt("Currency", 5);
            Assert.False(PrefStore.Save());
        }
        // Checked after the host has closed, so a save attempted during shutdown would be counted
        // as well.
        Assert.Equal(0, broken.Commits);
    }

    /// <summary>
    /// A store whose read fails and whose commits are merely counted. Any count above zero would
    /// mean that values were written over data that could not be read.
    /// </summary>
    private sealed class FailingReadBackend : IPrefBackend
    {
        public int Commits;
        public Dictionary<string, PrefValue> LoadAll() => throw new IOException("the disk said no");
        public void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes) => Commits++;
        public void Dispose() { }
    }
}
