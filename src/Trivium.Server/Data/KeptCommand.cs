using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Trivium.Server.Data;

/// <summary>
/// A fixed SQL text with positional parameters, run through plain ADO.NET on a request's context, for
/// lookups that run on nearly every request (EF Core's query pipeline costs several times such a query).
/// On a context whose connection stays open between requests (SQLite, see <see cref="TriviumDbPool"/>)
/// the command is kept per connection, so its statement is prepared once rather than on every run; a
/// connection serves one request at a time. Quoted names are those of the EF model, the same in SQLite
/// and PostgreSQL.
/// </summary>
public sealed class KeptCommand(string sql, params string[] parameterNames)
{
    private readonly ConditionalWeakTable<DbConnection, DbCommand> _kept = new();

    /// <summary>
    /// Runs on the session's own connection (its statement kept there) in the session's transaction, or
    /// on its context when the connection is the context's.
    /// </summary>
    public async Task<T> RunAsync<T>(DbSession session, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct, params object[] values)
    {
        if (session.OwnConnection is not { } connection) return await RunAsync(session.Db, run, ct, values);
        var command = _kept.TryGetValue(connection, out var kept) ? kept : Create(connection);
        try
        {
            command.Transaction = session.Transaction;
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
            return await run(command, ct);
        }
        finally
        {
            _kept.AddOrUpdate(connection, command);
        }
    }

    /// <summary>Every row the statement answers on the session, each read by <paramref name="read"/>.</summary>
    public Task<List<T>> ListAsync<T>(DbSession session, Func<DbDataReader, T> read, CancellationToken ct, params object[] values) =>
        RunAsync(session, async (command, token) =>
        {
            var list = new List<T>();
            await using var reader = await command.ExecuteReaderAsync(token);
            while (await reader.ReadAsync(token)) list.Add(read(reader));
            return list;
        }, ct, values);

    public async Task<T> RunAsync<T>(TriviumDb db, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct, params object[] values)
    {
        var connection = db.Database.GetDbConnection();
        var opened = connection.State != System.Data.ConnectionState.Open;
        if (opened) await db.Database.OpenConnectionAsync(ct);
        var keep = !opened;
        var command = keep && _kept.TryGetValue(connection, out var kept) ? kept : Create(connection);
        try
        {
            command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
            return await run(command, ct);
        }
        finally
        {
            if (keep) _kept.AddOrUpdate(connection, command);
            else await command.DisposeAsync();
            if (opened) await db.Database.CloseConnectionAsync();
        }
    }

    private DbCommand Create(DbConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            command.Parameters.Add(p);
        }
        return command;
    }
}
