/*
 * Reads and writes player poses, one row per account, and hands out blocks of snapshot sequence
 * numbers from a counter in server_state. Each public call works on its own connection, and the
 * class keeps no state between calls beyond the database it was given. Writes are upserts in SQL
 * that SQLite and PostgreSQL share, so a first save and a later one take the same path.
 */
using System.Data.Common;

namespace Island.Server.Storage;

/// <summary>Saved world state: player poses per account and the snapshot sequence high-water mark.</summary>
internal sealed class WorldStore(Database database)
{
    /// <summary>
    /// Names the counter's row in server_state. Under another name the count would start again and
    /// repeat numbers already given out.
    /// </summary>
    private const string SequenceKey = "snapshot_sequence_reserved";

    /// <summary>
    /// Returns null when the account has no saved pose. The reader takes columns by position, so
    /// the SELECT list and the SavedPose arguments must change together.
    /// </summary>
    public SavedPose? LoadPose(long accountId)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT x, y, z, has_camera, camera_x, camera_y, camera_z, forward_x, forward_y, forward_z
            FROM player_poses WHERE account_id = @account;
            """;
        query.Add("@account", accountId);
        using var reader = query.ExecuteReader();
        if (!reader.Read())
            return null;
        return new SavedPose(
            reader.GetFloat(0), reader.GetFloat(1), reader.GetFloat(2),
            reader.GetInt64(3) != 0,
            reader.GetFloat(4), reader.GetFloat(5), reader.GetFloat(6),
            reader.GetFloat(7), reader.GetFloat(8), reader.GetFloat(9));
    }

    public void SavePose(long accountId, SavedPose pose) => SavePoses([(accountId, pose)]);

    /// <summary>Saves several poses in one transaction.</summary>
    public void SavePoses(IReadOnlyList<(long AccountId, SavedPose Pose)> poses)
    {
        // All poses are saved or none: if one write throws, for example because its account no
        // longer exists, the transaction is disposed without a commit and rolls back. When an
        // account appears twice in the list, the later pose wins.
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var (accountId, pose) in poses)
            WritePose(connection, transaction, accountId, pose);
        transaction.Commit();
    }

    private static void WritePose(DbConnection connection, DbTransaction transaction, long accountId, SavedPose pose)
    {
        using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        // The conflict on account_id turns a repeat save into an update of the same row. A new
        // pose column must be added to the insert list, the values and the update list; left out
        // of the last, it would keep its first value.
        upsert.CommandText = """
            INSERT INTO player_poses (account_id, x, y, z, has_camera, camera_x, camera_y, camera_z, forward_x, forward_y, forward_z)
            VALUES (@account, @x, @y, @z, @hasCamera, @cx, @cy, @cz, @fx, @fy, @fz)
            ON CONFLICT (account_id) DO UPDATE SET
                x = excluded.x, y = excluded.y, z = excluded.z, has_camera = excluded.has_camera,
                camera_x = excluded.camera_x, camera_y = excluded.camera_y, camera_z = excluded.camera_z,
                forward_x = excluded.forward_x, forward_y = excluded.forward_y, forward_z = excluded.forward_z;
            """;
        upsert.Add("@account", accountId);
        upsert.Add("@x", pose.X);
        upsert.Add("@y", pose.Y);
        upsert.Add("@z", pose.Z);
        // The column is an integer, so the flag is stored as 1 or 0 and LoadPose reads nonzero as
        // true.
        upsert.Add("@hasCamera", pose.HasCamera ? 1 : 0);
        upsert.Add("@cx", pose.CameraX);
        upsert.Add("@cy", pose.CameraY);
        upsert.Add("@cz", pose.CameraZ);
        upsert.Add("@fx", pose.ForwardX);
        upsert.Add("@fy", pose.ForwardY);
        upsert.Add("@fz", pose.ForwardZ);
        upsert.ExecuteNonQuery();
    }

    /// <summary>Reserves the next <paramref name="size"/> snapshot sequence numbers in one atomic step and returns the
    /// highest of them; servers sharing the store never get overlapping blocks.</summary>
    public long ReserveSequenceBlock(long size)
    {
        using var connection = database.Open();
        // The row holds the highest number reserved so far. With size 100, the first call inserts
        // and returns 100, giving 1 to 100; the next adds 100 and returns 200, giving 101 to 200.
        // A caller's block thus starts at the result minus size plus 1. Adding and reading in one
        // statement keeps two servers from seeing the same total. Numbers a server reserves but
        // does not use are not handed out again.
        using var reserve = connection.Command("""
            INSERT INTO server_state (key, value) VALUES (@key, @size)
            ON CONFLICT (key) DO UPDATE SET value = server_state.value + excluded.value
            RETURNING value;
            """);
        reserve.Add("@key", SequenceKey);
        reserve.Add("@size", size);
        return Convert.ToInt64(reserve.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
