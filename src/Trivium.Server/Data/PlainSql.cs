using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Trivium.Server.Data;

/// <summary>
/// Fixed SQL texts run through plain ADO.NET on a context's connection (and its transaction, if one is
/// open), for the reads and writes every start and the home screen's requests make. Each LINQ query
/// EF Core compiles stays in the process for as long as it runs (its compiled delegate, the generic
/// code and caches it needed), so the paths that run on every start keep to plain commands. Quoted
/// names are those of the EF model, the same in SQLite and PostgreSQL; values go in parameters only.
/// For a statement that runs on nearly every request, <see cref="KeptCommand"/> keeps it prepared.
/// </summary>
public static class PlainSql
{
    /// <summary>Every row the query answers, read by <paramref name="read"/>.</summary>
    public static async Task<List<T>> ListAsync<T>(DbSession db, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string Name, object? Value)[] values)
    {
        var list = new List<T>();
        await RunAsync(db, sql, values, async command =>
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) list.Add(read(reader));
            return 0;
        }, ct);
        return list;
    }

    /// <summary>The first column of the first row, null when there is no row or it holds NULL.</summary>
    public static Task<object?> ScalarAsync(DbSession db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, async command => await command.ExecuteScalarAsync(ct) is { } v and not DBNull ? v : null, ct);

    /// <summary>The first column of the first row as text, null when there is no row or it holds NULL.</summary>
    public static async Task<string?> TextAsync(DbSession db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        (string?)await ScalarAsync(db, sql, ct, values);

    /// <summary>Whether the query answers any row.</summary>
    public static Task<bool> AnyAsync(DbSession db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, async command =>
        {
            await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow, ct);
            return await reader.ReadAsync(ct);
        }, ct);

    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public static Task<int> ExecuteAsync(DbSession db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, command => command.ExecuteNonQueryAsync(ct), ct);

    /// <summary>Text of a nullable column.</summary>
    public static string? NullableText(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>A nullable time column.</summary>
    public static DateTime? NullableTime(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetDateTime(column);

    /// <summary>A nullable whole-number column.</summary>
    public static long? NullableInt64(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt64(column);

    private static async Task<T> RunAsync<T>(DbSession session, string sql, (string Name, object? Value)[] values, Func<DbCommand, Task<T>> run, CancellationToken ct)
    {
        if (session.OwnConnection is { } own) return await RunOnAsync(own, session.Transaction, null, sql, values, run);
        var db = session.Db;
        var connection = db.Database.GetDbConnection();
        var opened = connection.State != System.Data.ConnectionState.Open;
        if (opened) await db.Database.OpenConnectionAsync(ct);
        try
        {
            return await RunOnAsync(connection, db.Database.CurrentTransaction?.GetDbTransaction(), db.Database.GetCommandTimeout(), sql, values, run);
        }
        finally
        {
            if (opened) await db.Database.CloseConnectionAsync();
        }
    }

    private static async Task<T> RunOnAsync<T>(DbConnection connection, DbTransaction? transaction, int? timeout, string sql, (string Name, object? Value)[] values, Func<DbCommand, Task<T>> run)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        if (timeout is { } seconds) command.CommandTimeout = seconds;
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return await run(command);
    }
}
