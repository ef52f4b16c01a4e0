using Npgsql;

namespace Mafia.Server.Cluster;

/// <summary>
/// Orleans' own tables for cluster membership, made once per database by the first node that starts. The scripts
/// are Orleans' (its packages do not ship them): Sql/PostgreSQL-Main.sql and Sql/PostgreSQL-Clustering.sql.
/// </summary>
internal static class ClusterSchema
{
    /// <summary>Any number that no other lock of this database uses; nodes starting at once make the tables one at a time.</summary>
    private const long InstallLock = 0x4d61666961_0031;

    private static readonly string[] Scripts = ["PostgreSQL-Main.sql", "PostgreSQL-Clustering.sql"];

    public static async Task InstallAsync(string connectionString, CancellationToken cancellationToken)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await Run(connection, $"SELECT pg_advisory_lock({InstallLock})", cancellationToken).ConfigureAwait(false);
        try
        {
            await using var exists = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL", connection);
            if ((bool)(await exists.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!) return;
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            foreach (var script in Scripts)
            {
                await using var command = new NpgsqlCommand(Read(script), connection, transaction);
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await Run(connection, $"SELECT pg_advisory_unlock({InstallLock})", CancellationToken.None).ConfigureAwait(false);
        }
    }

    private static async Task Run(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static string Read(string script)
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream("Mafia.Server.Cluster.Sql." + script)
            ?? throw new InvalidOperationException($"the build left out {script}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
