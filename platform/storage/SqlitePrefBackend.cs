using System.Globalization;
using Microsoft.Data.Sqlite;

namespace NearMiss.Platform;

/// <summary>The store on disk: one SQLite file, WAL journal, parameterised statements only.</summary>
public sealed class SqlitePrefBackend : IPrefBackend
{
    public string FilePath { get; }
    private SqliteConnection? conn;

    public SqlitePrefBackend(string path)
    {
        FilePath = path;
        conn = OpenOrSetAside();
    }

    private SqliteConnection? OpenOrSetAside()
    {
        try
        {
            return OpenChecked();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = $"{FilePath}.broken-{stamp}";
            try
            {
                SqliteConnection.ClearAllPools();
                if (File.Exists(FilePath)) File.Move(FilePath, aside, overwrite: false);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra, overwrite: false);
                Log.Error($"the profile store {FilePath} could not be read ({e.Message}); it was set aside as {aside} and a fresh store begins");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the profile store {FilePath} could not be read ({e.Message}) nor set aside ({moveError.Message}); playing with a store in memory");
                return null;
            }
            try { return OpenChecked(); }
            catch (Exception e2) when (e2 is SqliteException or IOException)
            {
                Log.Error($"a fresh profile store could not be created at {FilePath} ({e2.Message}); playing with a store in memory");
                return null;
            }
        }
    }

    private SqliteConnection OpenChecked()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") throw new InvalidOperationException($"integrity check said: {r}");
            }
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);");
            using (var probe = c.CreateCommand())
            {
                probe.CommandText = "SELECT count(*) FROM prefs;";
                probe.ExecuteScalar();
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public Dictionary<string, PrefValue> LoadAll()
    {
        var d = new Dictionary<string, PrefValue>();
        if (conn == null) return d;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            int kind = r.GetInt32(1);
            switch ((PrefKind)kind)
            {
                case PrefKind.Int when !r.IsDBNull(2): d[key] = new PrefValue(PrefKind.Int, r.GetInt64(2), 0, null); break;
                case PrefKind.Float when !r.IsDBNull(3): d[key] = new PrefValue(PrefKind.Float, 0, r.GetDouble(3), null); break;
                case PrefKind.String when !r.IsDBNull(4): d[key] = new PrefValue(PrefKind.String, 0, 0, r.GetString(4)); break;
                default: Log.Warning($"store key '{key}' has a damaged value and reads as missing"); break;
            }
        }
        return d;
    }

    public void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes)
    {
        if (conn == null) return;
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
        up.CommandText = "INSERT INTO prefs (key, kind, ivalue, fvalue, svalue) VALUES ($k, $kind, $i, $f, $s) " +
                         "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue;";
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
