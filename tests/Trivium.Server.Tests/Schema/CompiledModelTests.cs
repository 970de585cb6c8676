/*
 * Keeps the committed compiled EF Core model for SQLite equal to what the current model generates,
 * and checks which provider runs on it. The first test runs the EF Core generator in memory and
 * compares file names, then contents, with the folder in the repository, after Normalized has
 * removed differences that do not matter. The second builds contexts from the server's own options
 * and compares model types. The sources are read from disk, so the tests must run from a folder
 * below the repository root.
 */
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Scaffolding;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Schema;

public partial class CompiledModelTests
{
    /// <summary>
    /// Relative to the repository root. Folder and namespace must both match the committed files,
    /// since the namespace is written into the generated code.
    /// </summary>
    private const string Folder = "src/Trivium.Server/Data/CompiledModels/Sqlite";
    private const string Namespace = "Trivium.Server.Data.CompiledModels.Sqlite";

    [Fact]
    public void The_compiled_Sqlite_model_is_the_code_the_model_compiles_to_now()
    {
        // The same generator as `dotnet ef dbcontext optimize`, in memory, from the model that
        // OnModelCreating builds; the committed files must be exactly its output (but the model's
        // id, new on every run).
        using var db = new SqliteDesignTimeFactory().CreateDbContext([]);
        var services = new ServiceCollection().AddEntityFrameworkDesignTimeServices().AddDbContextDesignTimeServices(db);
        // The provider names its design-time services, as the tool finds them.
        var providerAssembly = typeof(SqliteDbContextOptionsBuilderExtensions).Assembly;
        // The provider's assembly names its service class only as text in an attribute, hence the
        // reflection. Single throws unless there is exactly one such attribute.
        var named = providerAssembly.GetCustomAttributes(typeof(DesignTimeProviderServicesAttribute), false).Cast<DesignTimeProviderServicesAttribute>().Single();
        ((IDesignTimeServices)Activator.CreateInstance(providerAssembly.GetType(named.TypeName, throwOnError: true)!)!).ConfigureDesignTimeServices(services);
        using var provider = services.BuildServiceProvider();
        var options = new CompiledModelCodeGenerationOptions
        {
            ContextType = typeof(TriviumSqliteDb),
            ModelNamespace = Namespace,
            Language = "C#",
            UseNullableReferenceTypes = true,
        };
        // The design-time model is used because the model a context runs on leaves out details
        // that generators need. The result is keyed by file name, like the committed files below.
        var generated = provider.GetRequiredService<ICompiledModelCodeGeneratorSelector>().Select(options)
            .GenerateModel(db.GetService<IDesignTimeModel>().Model, options)
            .ToDictionary(f => f.Path, f => Normalized(f.Code), StringComparer.Ordinal);

        var folder = Path.Combine(RepositoryRoot(), Folder);
        var committed = Directory.GetFiles(folder, "*.cs").ToDictionary(f => Path.GetFileName(f), f => Normalized(File.ReadAllText(f)), StringComparer.Ordinal);
        const string regenerate = "The compiled model is not what the model compiles to now: regenerate it (see the README's \"Adding a migration\")";
        // Stops the comparison from passing on an empty or nearly empty output.
        Assert.True(generated.Count >= 20, "the generator made too few files");
        // Comparing the sorted names first finds missing and leftover files, and makes the lookup
        // committed[name] below certain to succeed.
        Assert.True(generated.Keys.Order(StringComparer.Ordinal).SequenceEqual(committed.Keys.Order(StringComparer.Ordinal)), regenerate);
        foreach (var (name, code) in generated)
            Assert.True(code == committed[name], regenerate + "; " + name + " differs");
    }

    [Fact]
    public void The_server_runs_Sqlite_on_the_compiled_model_and_Postgres_on_its_own()
    {
        // The form of the connection string selects the provider. Reading Model opens no
        // connection, so neither database has to exist.
        using (var sqlite = new TriviumDb(TriviumServer.DatabaseOptions("Data Source=compiled-check.db", Path.GetTempPath())))
            Assert.Same(Trivium.Server.Data.CompiledModels.Sqlite.TriviumSqliteDbModel.Instance.GetType(), sqlite.Model.GetType());
        using var postgres = new TriviumDb(TriviumServer.DatabaseOptions("Host=127.0.0.1;Database=compiled_check", Path.GetTempPath()));
        Assert.NotEqual(Trivium.Server.Data.CompiledModels.Sqlite.TriviumSqliteDbModel.Instance.GetType(), postgres.Model.GetType());
        // Shows that the second context really is a PostgreSQL one with a usable model, since a
        // differing type alone would not prove that.
        Assert.Equal(DatabaseProviders.Postgres, postgres.Database.ProviderName);
        Assert.NotNull(postgres.Model.FindEntityType(typeof(Player)));
    }

    [GeneratedRegex("""modelId: new Guid\("[0-9a-f-]+"\)""")]
    private static partial Regex ModelId();

    /// <summary>
    /// Drops a leading byte order mark, turns line endings into \n and blanks the model id, so a
    /// checkout with CRLF files still compares equal.
    /// </summary>
    private static string Normalized(string code) =>
        ModelId().Replace(code.TrimStart('\uFEFF').ReplaceLineEndings("\n"), "modelId: new Guid()");

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds Trivium.slnx; Parent is null
        // above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trivium.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Trivium.slnx) is not above " + AppContext.BaseDirectory);
    }
}
