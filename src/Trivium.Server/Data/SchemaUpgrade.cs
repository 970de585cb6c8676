using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Data;

/// <summary>
/// Brings a database made by an earlier version up to the tables and indexes of this one: every table
/// or index of the model that the database lacks is created; what exists is left as it is, rows and
/// all. Columns added to an existing table are not covered (that needs a migration).
/// </summary>
public static partial class SchemaUpgrade
{
    [GeneratedRegex(@"^\s*CREATE\s+(UNIQUE\s+)?(TABLE|INDEX)\s+(?!IF\s+NOT\s+EXISTS)", RegexOptions.IgnoreCase | RegexOptions.Multiline)]
    private static partial Regex CreateStatement();

    /// <summary>Creates the schema when the database is new, and the missing tables and indexes otherwise.</summary>
    public static async Task EnsureAsync(TriviumDb db, ILogger log, CancellationToken ct)
    {
        if (await db.Database.EnsureCreatedAsync(ct))
            return;
        var script = CreateStatement().Replace(db.Database.GenerateCreateScript(), m => $"CREATE {m.Groups[1].Value}{m.Groups[2].Value} IF NOT EXISTS ");
        foreach (var statement in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!statement.StartsWith("CREATE", StringComparison.OrdinalIgnoreCase))
                continue;
            await db.Database.ExecuteSqlRawAsync(statement, ct);
        }
        log.LogDebug("Schema of the existing database checked against the model");
    }
}
