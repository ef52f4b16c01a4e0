using System.Data.Common;

namespace Mafia.Server.Data.Engines;

/// <summary>What differs between the database engines, in one place: connections, write transactions, the schema version and its types.</summary>
internal abstract class Engine : IDisposable
{
    public abstract DbConnection OpenConnection();

    /// <summary>The SQL that opens a write transaction holding the database's write lock.</summary>
    public abstract string BeginWrite { get; }

    /// <summary>The stores' SQL (SQLite's, with $name parameters) as this engine takes it.</summary>
    public virtual string Translate(string sql) => sql;

    public virtual string ParameterName(string name) => name;

    /// <summary>A schema step (written for SQLite) in this engine's types.</summary>
    public virtual string SchemaStep(string sql) => sql;

    /// <summary>How many schema steps have run; read inside the migration's transaction.</summary>
    public abstract int SchemaVersion(DataConnection connection);

    public abstract void SetSchemaVersion(DataConnection connection, int version);


    /// <summary>After rows were copied in with their own ids: the next new id follows the highest copied one.</summary>
    public virtual void AfterCopy(DataConnection connection, string table)
    {
    }

    public abstract void Dispose();
}
