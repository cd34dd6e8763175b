using Lanefire.Server.Data;
using Microsoft.Data.Sqlite;

namespace Lanefire.Server.Hosting;

/// <summary>
/// Backups of the SQLite store. A plain copy of a WAL-mode file can miss commits still in the -wal file or
/// catch a page half-written; SQLite's online backup copies one consistent snapshot while the server
/// goes on serving (from this process or another one).
/// </summary>
internal static class Backup
{
    /// <summary>Copies the store in <paramref name="dataDir"/> to <paramref name="target"/> (written aside, then moved into place).</summary>
    public static void Take(string dataDir, string target)
    {
        var source = Path.Combine(dataDir, Database.SqliteFileName);
        if (!File.Exists(source)) throw new FileNotFoundException("no database in " + dataDir, source);
        target = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var partial = target + ".partial";
        File.Delete(partial);
        try
        {
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                from.BackupDatabase(to);
                // The copy stands alone: one file, no -wal beside it.
                using var cmd = to.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=DELETE";
                cmd.ExecuteNonQuery();
            }
            Check(partial);
            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Puts a backup in place as the store of a stopped server's folder; the store it replaces is kept
    /// beside it. Returns that kept file's name (null when the folder had none).
    /// </summary>
    public static string Restore(string backup, string dataDir, DateTimeOffset now)
    {
        if (!File.Exists(backup)) throw new FileNotFoundException("no backup at " + backup, backup);
        if (Standalone.FolderInUse(dataDir)) throw new InvalidOperationException("a server is running on " + dataDir + ": stop it first");
        Check(backup);
        Directory.CreateDirectory(dataDir);
        var store = Path.Combine(dataDir, Database.SqliteFileName);
        var incoming = store + ".restoring";
        File.Copy(backup, incoming, overwrite: true);
        string kept = null;
        if (File.Exists(store))
        {
            kept = store + ".before-restore-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(store, kept);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(store + side)) File.Move(store + side, kept + side);
        }
        File.Move(incoming, store);
        return kept;
    }

    /// <summary>Refuses a file that is not a whole, readable Lanefire store.</summary>
    static void Check(string file)
    {
        try
        {
            using var c = Open(file, SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var verdict = cmd.ExecuteScalar() as string;
            if (verdict != "ok") throw new InvalidDataException(file + " is damaged: " + verdict);
            cmd.CommandText = "SELECT MAX(version) FROM schema_version";
            if (cmd.ExecuteScalar() is null or DBNull) throw new InvalidDataException(file + " is not a Lanefire server store");
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException(file + " is not a Lanefire server store: " + e.Message, e);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        return c;
    }
}
