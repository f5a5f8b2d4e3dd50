using System.Globalization;
using Microsoft.Data.Sqlite;

namespace NearMiss.Platform.Storage;

/// <summary>
/// The store on disk: one SQLite file, WAL journal, parameterised statements only.
/// Opening never loses what can be read: a row that cannot be read is skipped and kept in the file; a store that
/// can be read but not written is read and nothing is written to it; only a file that cannot be read at all is
/// set aside (renamed, never deleted) for a fresh store.
/// </summary>
public sealed class SqlitePrefBackend : IPrefBackend
{
    public string FilePath { get; }
    public StoreFault FaultKind { get; private set; }
    public string? Fault { get; private set; }
    public bool CanWrite => conn != null && !readOnly;

    private SqliteConnection? conn;
    private bool readOnly;

    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, ivalue, fvalue, svalue) VALUES ($k, $kind, $i, $f, $s) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue;";

    public SqlitePrefBackend(string path)
    {
        FilePath = path;
        conn = Open();
    }

    /// <summary>Loads the database engine and runs one query on a private in-memory database (no file is touched), so
    /// the profile's first open, done by the launch a moment later, finds the driver ready.</summary>
    public static void WarmDriver()
    {
        using var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        Exec(c, "CREATE TABLE warm (key TEXT PRIMARY KEY, ivalue INTEGER); INSERT INTO warm VALUES ('a', 1);");
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, ivalue FROM warm";
        using var r = cmd.ExecuteReader();
        while (r.Read()) { _ = r.GetValue(0); _ = r.GetValue(1); }
    }

    private bool existedBefore;

    private SqliteConnection? Open()
    {
        if (Directory.Exists(FilePath) && !MoveFolderAside()) return null;
        existedBefore = File.Exists(FilePath);

        Exception why;
        try
        {
            var c = OpenChecked();
            try
            {
                ReadAll(c);
            }
            catch (Exception e) when (IsStoreError(e))
            {
                c.Dispose();
                return SetAside(e);
            }
            if (!ProbeWrite(c, out var writeError)) UseReadOnly(writeError!);
            return c;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            why = e;
        }

        // It cannot be opened for writing: if it can still be read, it is read (the player keeps their progress)
        // and left untouched; only a store that cannot be read is set aside.
        var readable = TryOpenReadOnly();
        if (readable != null)
        {
            UseReadOnly(why);
            return readable;
        }
        return SetAside(why);
    }

    private static bool IsStoreError(Exception e)
        => e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException or InvalidCastException or OverflowException;

    private void UseReadOnly(Exception why)
    {
        readOnly = true;
        Report(StoreFault.ReadOnly, $"the profile store {FilePath} can be read but not written ({why.Message}); progress will not be saved");
    }

    private void Report(StoreFault kind, string message)
    {
        FaultKind = kind;
        Fault = message;
        Log.Error(message);
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>A folder where the file should be: moved aside whole (nothing in it is touched) for a fresh store.</summary>
    private bool MoveFolderAside()
    {
        var aside = $"{FilePath}.folder-{Stamp()}";
        try
        {
            Directory.Move(FilePath, aside);
            Report(StoreFault.SetAside, $"the profile store {FilePath} is a folder, not a file; the folder was moved to {aside} and a fresh store begins");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(StoreFault.InMemory, $"the profile store {FilePath} is a folder, not a file, and it could not be moved aside ({e.Message}); progress will not be saved");
            return false;
        }
    }

    private SqliteConnection? SetAside(Exception e)
    {
        // Nothing was saved there yet (the file is the one this open began): there is nothing to set aside.
        if (!existedBefore || !File.Exists(FilePath))
        {
            try { if (File.Exists(FilePath)) File.Delete(FilePath); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            Report(StoreFault.InMemory, $"the profile store {FilePath} could not be created ({e.Message}); progress will not be saved");
            return null;
        }
        var aside = $"{FilePath}.broken-{Stamp()}";
        try
        {
            SqliteConnection.ClearAllPools();
            if (File.Exists(FilePath)) File.Move(FilePath, aside, overwrite: false);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra, overwrite: false);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Report(StoreFault.InMemory, $"the profile store {FilePath} could not be read ({e.Message}) nor set aside ({moveError.Message}); it is left as it is and progress will not be saved");
            return null;
        }
        try
        {
            var fresh = OpenChecked();
            Report(StoreFault.SetAside, $"the profile store {FilePath} could not be read ({e.Message}); it was set aside as {aside} and a fresh store begins");
            return fresh;
        }
        catch (Exception e2) when (IsStoreError(e2))
        {
            Report(StoreFault.InMemory, $"the profile store {FilePath} could not be read ({e.Message}); it was set aside as {aside}, but a fresh store could not be created ({e2.Message}); progress will not be saved");
            return null;
        }
    }

    private SqliteConnection OpenChecked()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            CheckIntegrity(c);
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>A read-only connection that reads the whole store, or null when even reading fails.</summary>
    private SqliteConnection? TryOpenReadOnly()
    {
        if (!File.Exists(FilePath)) return null;
        // A journal in WAL mode needs its shared-memory file even to read; where that cannot be made (a read-only
        // folder) the file is read as it stands, without the journal's newest pages.
        return TryRead(FilePath) ?? TryRead(new Uri(Path.GetFullPath(FilePath)).AbsoluteUri + "?immutable=1");
    }

    private static SqliteConnection? TryRead(string source)
    {
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            c.Open();
            CheckIntegrity(c);
            ReadAll(c);
            return c;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            c?.Dispose();
            return null;
        }
    }

    /// <summary>Whether the store takes a write: one row written and rolled back (a view, a trigger or a locked file refuse it).</summary>
    private static bool ProbeWrite(SqliteConnection c, out Exception? error)
    {
        try
        {
            using var tx = c.BeginTransaction();
            using var up = c.CreateCommand();
            up.Transaction = tx;
            up.CommandText = UpsertSql;
            up.Parameters.AddWithValue("$k", "\u0001write probe");
            up.Parameters.AddWithValue("$kind", (int)PrefKind.Int);
            up.Parameters.AddWithValue("$i", 0L);
            up.Parameters.AddWithValue("$f", DBNull.Value);
            up.Parameters.AddWithValue("$s", DBNull.Value);
            up.ExecuteNonQuery();
            tx.Rollback();
            error = null;
            return true;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            error = e;
            return false;
        }
    }

    private static void CheckIntegrity(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var r = check.ExecuteScalar() as string;
        if (r != "ok") throw new InvalidOperationException($"integrity check said: {r}");
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public Dictionary<string, PrefValue> LoadAll() => conn == null ? new Dictionary<string, PrefValue>() : ReadAll(conn, log: true);

    /// <summary>
    /// Every row that can be read. A row that cannot be read is skipped (and logged when <paramref name="log"/>) and
    /// stays in the file; a store whose table cannot be queried at all throws.
    /// </summary>
    private static Dictionary<string, PrefValue> ReadAll(SqliteConnection c, bool log = false)
    {
        var d = new Dictionary<string, PrefValue>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs;";
        using var r = cmd.ExecuteReader();
        int row = 0;
        while (r.Read())
        {
            row++;
            if (ReadRow(r, out var key, out var value, out var problem)) d[key!] = value;
            else if (log) Log.Error(key != null
                ? $"store key '{Log.Escape(key)}' {problem}; it reads as missing (the row is left in the file)"
                : $"store row {row} {problem}; it is skipped (and left in the file)");
        }
        return d;
    }

    private static bool ReadRow(SqliteDataReader r, out string? key, out PrefValue value, out string? problem)
    {
        value = default;
        key = null;
        object k = r.GetValue(0);
        if (k is not string name) { problem = "has no text key"; return false; }
        key = name;
        object kind = r.GetValue(1), i = r.GetValue(2), f = r.GetValue(3), s = r.GetValue(4);
        if (kind is not long kl || kl is < 1 or > 3) { problem = $"has an unknown kind ({Describe(kind)})"; return false; }
        switch ((PrefKind)kl)
        {
            case PrefKind.Int when i is long iv:
                value = new PrefValue(PrefKind.Int, iv, 0, null); break;
            case PrefKind.Float when f is double or long:
                value = new PrefValue(PrefKind.Float, 0, Convert.ToDouble(f, CultureInfo.InvariantCulture), null); break;
            case PrefKind.String when s is string sv:
                value = new PrefValue(PrefKind.String, 0, 0, sv); break;
            default:
                problem = $"has a damaged {(PrefKind)kl} value";
                return false;
        }
        problem = null;
        return true;
    }

    private static string Describe(object v) => v switch
    {
        DBNull => "none",
        byte[] b => $"{b.Length} bytes",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "?",
    };

    public void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes)
    {
        if (conn == null || readOnly) return;
        using var tx = conn.BeginTransaction();
        if (clearFirst)
        {
            using var del = conn.CreateCommand();
            del.Transaction = tx;
            del.CommandText = "DELETE FROM prefs;";
            del.ExecuteNonQuery();
        }
        using var up = conn.CreateCommand();
        up.Transaction = tx;
        up.CommandText = UpsertSql;
        var pk = up.Parameters.Add("$k", SqliteType.Text);
        var pkind = up.Parameters.Add("$kind", SqliteType.Integer);
        var pi = up.Parameters.Add("$i", SqliteType.Integer);
        var pf = up.Parameters.Add("$f", SqliteType.Real);
        var ps = up.Parameters.Add("$s", SqliteType.Text);
        using var rm = conn.CreateCommand();
        rm.Transaction = tx;
        rm.CommandText = "DELETE FROM prefs WHERE key = $k;";
        var rk = rm.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, value) in changes)
        {
            if (value is not { } v)
            {
                rk.Value = key;
                rm.ExecuteNonQuery();
                continue;
            }
            pk.Value = key;
            pkind.Value = (int)v.Kind;
            pi.Value = v.Kind == PrefKind.Int ? v.Int : DBNull.Value;
            pf.Value = v.Kind == PrefKind.Float ? v.Float : DBNull.Value;
            ps.Value = v.Kind == PrefKind.String ? v.Text ?? "" : DBNull.Value;
            up.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public void Dispose()
    {
        conn?.Dispose();
        conn = null;
    }
}
