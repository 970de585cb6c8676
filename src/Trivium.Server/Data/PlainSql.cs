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
    public static async Task<List<T>> ListAsync<T>(TriviumDb db, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string Name, object? Value)[] values)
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
    public static Task<object?> ScalarAsync(TriviumDb db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, async command => await command.ExecuteScalarAsync(ct) is { } v and not DBNull ? v : null, ct);

    /// <summary>The first column of the first row as text, null when there is no row or it holds NULL.</summary>
    public static async Task<string?> TextAsync(TriviumDb db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        (string?)await ScalarAsync(db, sql, ct, values);

    /// <summary>Whether the query answers any row.</summary>
    public static Task<bool> AnyAsync(TriviumDb db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, async command =>
        {
            await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow, ct);
            return await reader.ReadAsync(ct);
        }, ct);

    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public static Task<int> ExecuteAsync(TriviumDb db, string sql, CancellationToken ct, params (string Name, object? Value)[] values) =>
        RunAsync(db, sql, values, command => command.ExecuteNonQueryAsync(ct), ct);

    /// <summary>Text of a nullable column.</summary>
    public static string? NullableText(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>A nullable time column.</summary>
    public static DateTime? NullableTime(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetDateTime(column);

    /// <summary>A nullable whole-number column.</summary>
    public static long? NullableInt64(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt64(column);

    private static async Task<T> RunAsync<T>(TriviumDb db, string sql, (string Name, object? Value)[] values, Func<DbCommand, Task<T>> run, CancellationToken ct)
    {
        var connection = db.Database.GetDbConnection();
        var opened = connection.State != System.Data.ConnectionState.Open;
        if (opened) await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
            if (db.Database.GetCommandTimeout() is { } timeout) command.CommandTimeout = timeout;
            foreach (var (name, value) in values)
            {
                var p = command.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                command.Parameters.Add(p);
            }
            return await run(command);
        }
        finally
        {
            if (opened) await db.Database.CloseConnectionAsync();
        }
    }
}
