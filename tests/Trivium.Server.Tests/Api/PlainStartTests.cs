using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Infrastructure;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// A server starting on a SQLite database that is there already, and the requests the game's home
/// screen sends on every start, make no EF Core context (the first one a process makes builds EF
/// Core's services and the model, and every query compiled stays in the process): they run plain SQL.
/// Alone in its collection, so that the process-wide count of live contexts is this server's.
/// </summary>
[Collection(nameof(PlainStartTests))]
public sealed class PlainStartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "trivium-plain-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private ServerFixture OnSharedSqlite() => new() { Configure = o => o with { DataDir = _dataDir, Database = null } };

    [Fact]
    public async Task A_start_on_an_existing_database_and_the_home_screen_requests_make_no_context()
    {
        Account a;
        var first = OnSharedSqlite();
        await first.InitializeAsync();
        try
        {
            a = await first.SignUpAsync();
            // The player has a booster and a waiting purchase, so those answers read rows.
            Api.Ok(await first.AsAsync(a, "AB", ("type", "Coin"), ("length", "2"), ("value", "2")));
            Api.Ok(await first.AsAsync(a, "STO", ("productId", "5000_golden")));
        }
        finally
        {
            await first.DisposeAsync();
        }

        using var contexts = new ContextWatch(Path.Combine(_dataDir, "trivium.db"));
        var alive = LiveContexts();
        var again = OnSharedSqlite();
        await again.InitializeAsync();
        try
        {
            Assert.Equal(0, contexts.Count);
            var category = Api.Ok(await again.AsAsync(a, "GCL")).EnumerateArray().First().Text("categoryId");
            Api.Ok(await again.AsAsync(a, "GQL", ("categoryId", category)));
            Api.Ok(await again.AsAsync(a, "GSI"));
            Api.Ok(await again.PostAsync("ADT", null));
            Api.Ok(await again.PostAsync("STL", null));
            Assert.Single(Api.Ok(await again.AsAsync(a, "GB")).EnumerateArray());
            Assert.Single(Api.Ok(await again.AsAsync(a, "STP")).EnumerateArray());
            Assert.Equal(0, Api.Ok(await again.PostAsync("GGA", a.Token)).Number("winAtSameDay"));
            Api.Ok(await again.PostAsync("UDI", a.Token, ("deviceId", "push-token")));
            // A minute later the token's last use is written too.
            again.Time.Advance(TimeSpan.FromMinutes(2));
            Api.Ok(await again.AsAsync(a, "GB"));
            await LastUseWrittenAsync("2026-03-10 12:02");
            Assert.Equal(0, contexts.Count);
            Assert.Equal(alive, LiveContexts());

            // The watch sees the context a request that does need one makes.
            Api.Ok(await again.AsAsync(a, "GA"));
            Assert.True(contexts.Count > 0);
            Assert.True(LiveContexts() > alive, "the request's session keeps its context");
        }
        finally
        {
            await again.DisposeAsync();
        }
    }

    [Fact]
    public async Task After_such_a_start_requests_that_need_a_context_and_the_first_queued_write_are_answered_as_before()
    {
        Account a;
        string achievements;
        var first = OnSharedSqlite();
        await first.InitializeAsync();
        try
        {
            a = await first.SignUpAsync();
            Api.Ok(await first.AsAsync(a, "AB", ("type", "Coin"), ("length", "2"), ("value", "2")));
            achievements = Api.Ok(await first.AsAsync(a, "GA")).GetRawText();
        }
        finally
        {
            await first.DisposeAsync();
        }

        // The second server builds its EF Core options only now, for these requests' contexts and its
        // writers' first batch.
        var again = OnSharedSqlite();
        await again.InitializeAsync();
        try
        {
            Assert.Equal(achievements, Api.Ok(await again.AsAsync(a, "GA")).GetRawText());
            Api.Ok(await again.AsAsync(a, "AB", ("type", "Coin"), ("length", "3"), ("value", "5")));
            var boosters = Api.Ok(await again.AsAsync(a, "GB")).EnumerateArray().ToList();
            Assert.Equal(2, boosters.Count);
        }
        finally
        {
            await again.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(null, "DIR")]
    [InlineData("  ", "DIR")]
    [InlineData("Data Source=/srv/t.db;Pooling=False", "Data Source=/srv/t.db;Pooling=False")]
    [InlineData("Host=db;Database=t;Username=u", null)]
    [InlineData("host=db;Database=t", null)]
    public void The_SQLite_connection_is_the_one_the_server_configures_EF_Core_with(string? configured, string? expected)
    {
        var dir = Path.Combine(_dataDir, "d");
        if (expected == "DIR") expected = $"Data Source={Path.Combine(dir, "trivium.db")}";
        Assert.Equal(expected, TriviumServer.SqliteConnection(configured, dir));
        var options = TriviumServer.DatabaseOptions(configured, dir);
        var relational = RelationalOptionsExtension.Extract(options);
        var sqlite = options.Extensions.Any(e => e.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal));
        Assert.Equal(expected is not null, sqlite);
        if (expected is not null) Assert.Equal(expected, relational.ConnectionString);
    }

    /// <summary>EF Core's count of the contexts made and not yet disposed, in the whole process.</summary>
    private static long LiveContexts()
    {
        long? value = null;
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Microsoft.EntityFrameworkCore" && instrument.Name == "microsoft.entityframeworkcore.active_dbcontexts")
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<int>((_, v, _, _) => value = v);
        listener.SetMeasurementEventCallback<long>((_, v, _, _) => value = v);
        listener.Start();
        listener.RecordObservableInstruments();
        return value ?? throw new InvalidOperationException("EF Core publishes no count of live contexts");
    }

    /// <summary>Waits (a while at most) until the token's last use reads as written at <paramref name="minute"/>.</summary>
    private async Task LastUseWrittenAsync(string minute)
    {
        await using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dataDir, "trivium.db") + ";Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT \"LastUsedAt\" FROM \"AccessTokens\"";
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(await command.ExecuteScalarAsync() is string at && at.StartsWith(minute, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the token's last use was not written");
            await Task.Delay(20);
        }
    }

    /// <summary>Counts the EF Core contexts made on one SQLite file, from EF Core's diagnostic events.</summary>
    private sealed class ContextWatch : IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>, IDisposable
    {
        private readonly string _file;
        private readonly IDisposable _all;
        private readonly ConcurrentBag<IDisposable> _subscriptions = [];
        private int _count;

        public ContextWatch(string file)
        {
            _file = Path.GetFullPath(file);
            _all = DiagnosticListener.AllListeners.Subscribe(this);
        }

        public int Count => Volatile.Read(ref _count);

        public void OnNext(DiagnosticListener listener)
        {
            if (listener.Name == DbLoggerCategory.Name) _subscriptions.Add(listener.Subscribe(this));
        }

        public void OnNext(KeyValuePair<string, object?> e)
        {
            if (e.Key != CoreEventId.ContextInitialized.Name || e.Value is not ContextInitializedEventData data) return;
            var relational = RelationalOptionsExtension.Extract(data.ContextOptions);
            var source = relational.Connection?.DataSource ?? new SqliteConnectionStringBuilder(relational.ConnectionString).DataSource;
            if (source.Length > 0 && Path.GetFullPath(source) == _file) Interlocked.Increment(ref _count);
        }

        public void OnCompleted() { }
        public void OnError(Exception error) { }

        public void Dispose()
        {
            _all.Dispose();
            foreach (var s in _subscriptions) s.Dispose();
        }
    }
}

[CollectionDefinition(nameof(PlainStartTests), DisableParallelization = true)]
public sealed class PlainStartCollection;
