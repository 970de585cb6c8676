/*
 * Enforces the folder rules of the game in two ways. The dependency tests read the compiled game
 * assembly with Mono.Cecil: References walks the types a filter selects and lists the types they
 * name, and each test then filters that list by folder or namespace. The source test instead reads
 * the .cs files on disk and compares their namespace lines with their folders. The module is
 * loaded once and shared, and nested types are judged by their outermost type throughout.
 */
using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Architecture;

/// <summary>
/// The answer readers, the data holder, the platform seams and the language tables stay free of the
/// screens: nothing compiled in those folders names a type of a screen folder (in a signature, a
/// field, a local, a base type, an attribute or an instruction, generic arguments included). The
/// readers themselves use only the JSON reader, logging, the base library and the records.
/// </summary>
public sealed partial class FolderRuleTests
{
    /// <summary>
    /// These names are compared with the result of Folder, which is the first namespace part after
    /// "Trivium.Game.", so they must match that part exactly, case included.
    /// </summary>
    private static readonly string[] Independent = ["Api", "Data", "Platform", "I18n"];
    private static readonly string[] Screens = ["Account", "Home", "Play", "Scene", "Shop", "Profile"];

    [Fact]
    public void Api_data_platform_and_language_folders_name_no_screen_type()
    {
        // Folder gives "" for types outside the game, which is in neither list, so base library
        // and engine types drop out here.
        var found = References(t => Independent.Contains(Folder(t)))
            .Where(r => Screens.Contains(Folder(r.To)))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.True(found.Count == 0, "Screen types named outside the screens:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Guards the test above: a scan that found nothing would let it pass without checking
    /// anything.
    /// </summary>
    [Fact]
    public void The_check_sees_references_where_they_exist()
    {
        // The screen manager holds every screen, so the same scan must find them there.
        var found = References(t => Folder(t) == "App").Select(r => r.To.FullName).ToHashSet();
        Assert.Contains("Trivium.Game.Home.DashBoardPanel", found);
        Assert.Contains("Trivium.Game.Play.PlayScreenPanel", found);
    }

    /// <summary>What a reader may name: the base library, logging, the JSON reader, the API client's own types and the records.</summary>
    private static bool ReaderMayUse(TypeReference type)
    {
        // Cecil leaves the namespace of a nested type empty, so without Outermost a nested type
        // would slip through the empty-namespace case below.
        var ns = Outermost(type).Namespace;
        // The exact name and the dotted prefix are tested apart, so that a namespace such as
        // "SystemX" is not taken for the base library.
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.Extensions.Logging", StringComparison.Ordinal)
            || ns is "Trivium.Engine.Json" or "Trivium.Game.Api" or "Trivium.Game.Data"
            || ns.Length == 0; // compiler-made helpers
    }

    private static bool IsReader(TypeDefinition type)
    {
        // Going by the outermost type makes closures and other types nested in a reader count as
        // reader code too.
        var t = Outermost(type);
        return t.Namespace is "Trivium.Game.Api" or "Trivium.Game.Data"
            && (t.Name.EndsWith("Readers", StringComparison.Ordinal) || t.Name is nameof(AnswerLog) or nameof(AnswerFields) or "MatchMessages");
    }

    [Fact]
    public void Readers_use_only_json_logging_and_records_and_no_scene_object()
    {
        var readers = References(IsReader).ToList();
        // These two checks prove that the filter still selects readers; after a rename it could
        // match nothing and the rule below would hold emptily.
        Assert.Contains(readers, r => r.From.Name == nameof(ContentReaders));
        Assert.Contains(readers, r => r.From.Name == "MatchMessages");
        // The namespace test alone is not enough: a type in an allowed namespace such as
        // Trivium.Game.Data is still refused if it derives from Behaviour.
        var found = readers
            .Where(r => !ReaderMayUse(r.To) || IsBehaviour(r.To))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.True(found.Count == 0, "Readers naming more than the JSON reader, logging and the records:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Each_source_file_sits_in_the_folder_of_its_namespace()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Trivium.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform let the prefix tests and the folder cut below work
            // the same way.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            int slash = relative.IndexOf('/');
            // A file directly under the root expects "Trivium.Game"; one at "Shop/Sub/A.cs"
            // expects "Trivium.Game.Shop", since the cut is at the first slash.
            var expected = slash < 0 ? "Trivium.Game" : "Trivium.Game." + relative[..slash];
            foreach (System.Text.RegularExpressions.Match m in NamespaceLine().Matches(File.ReadAllText(file)))
            {
                var ns = m.Groups[1].Value;
                // A deeper namespace is accepted. The added dot keeps "Trivium.Game.ShopX" from
                // passing for the folder Shop.
                if (ns != expected && !ns.StartsWith(expected + ".", StringComparison.Ordinal)) wrong.Add($"{relative}: namespace {ns}");
            }
        }
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder's:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Multiline lets ^ match at the start of each line, so declarations below the usings are
    /// found; group 1 holds the dotted name without a brace or semicolon.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the
        // result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trivium.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Trivium.slnx) is not above " + AppContext.BaseDirectory);
    }

    // ---- the scan -----------------------------------------------------------------------------

    private sealed record Reference(TypeDefinition From, string Where, TypeReference To)
    {
        public override string ToString() => $"{From.FullName} ({Where}) -> {To.FullName}";
    }

    private static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>The game folder of a type: the namespace part after "Trivium.Game."; empty outside the game.</summary>
    private static string Folder(TypeReference type)
    {
        // "Trivium.Game.Api.Sub" gives "Api". Plain "Trivium.Game" gives "", because the root
        // constant ends in a dot.
        var ns = Outermost(type).Namespace;
        const string root = "Trivium.Game.";
        if (!ns.StartsWith(root, StringComparison.Ordinal)) return "";
        var rest = ns[root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static bool IsBehaviour(TypeReference type)
    {
        // Types outside Trivium are turned away before Resolve, which would otherwise have to open
        // their assemblies.
        if (!Outermost(type).Namespace.StartsWith("Trivium.", StringComparison.Ordinal)) return false;
        // Follows the base types upwards, starting with the type itself, until Behaviour is met or
        // there is no base left.
        for (var t = type.Resolve(); t != null; t = t.BaseType?.Resolve())
            if (t.FullName == "Trivium.Engine.Core.Behaviour") return true;
        return false;
    }

    /// <summary>
    /// Read on first use and kept for all tests. The resolver needs the game's own folder to find
    /// the assemblies beside it when IsBehaviour resolves base types.
    /// </summary>
    private static readonly Lazy<ModuleDefinition> Game = new(() =>
    {
        var location = typeof(ApiManager).Assembly.Location;
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(Path.GetDirectoryName(location)!);
        return ModuleDefinition.ReadModule(location, new ReaderParameters { AssemblyResolver = resolver });
    });

    /// <summary>Every type named by the types (nested and compiler-made ones included) that <paramref name="scan"/> selects.</summary>
    private static IEnumerable<Reference> References(Func<TypeDefinition, bool> scan)
    {
        var found = new List<Reference>();
        // GetTypes also returns nested types, so lambda and iterator classes reach the filter.
        foreach (var type in Game.Value.GetTypes())
        {
            if (!scan(type)) continue;
            // Reduces a type to the plain types it is built from: a List of Foo[] is noted as List
            // and Foo. Generic parameters name no concrete type and are skipped.
            void Note(TypeReference? t, string where)
            {
                switch (t)
                {
                    case null:
                    case GenericParameter:
                        return;
                    // Must come before TypeSpecification, its base class, or the generic arguments
                    // would be lost.
                    case GenericInstanceType g:
                        Note(g.ElementType, where);
                        foreach (var a in g.GenericArguments) Note(a, where);
                        return;
                    case TypeSpecification s:
                        Note(s.ElementType, where);
                        return;
                }
                // Repeats are kept, since the same type may be named in many places; callers
                // remove duplicates themselves.
                found.Add(new Reference(type, where, t));
            }
            // Serves both declared methods and called ones, so a call counts as naming the
            // callee's owner, return type and parameter types.
            void NoteMethod(MethodReference m, string where)
            {
                Note(m.DeclaringType, where);
                Note(m.ReturnType, where);
                foreach (var p in m.Parameters) Note(p.ParameterType, where);
                if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Note(a, where);
            }
            void NoteAttributes(ICustomAttributeProvider p, string where)
            {
                // An attribute is recorded through its constructor, whose declaring type is the
                // attribute class.
                foreach (var a in p.CustomAttributes) NoteMethod(a.Constructor, where);
            }

            Note(type.BaseType, "base");
            foreach (var i in type.Interfaces) Note(i.InterfaceType, "interface");
            NoteAttributes(type, "attribute");
            foreach (var f in type.Fields)
            {
                Note(f.FieldType, f.Name);
                NoteAttributes(f, f.Name);
            }
            foreach (var p in type.Properties) Note(p.PropertyType, p.Name);
            foreach (var e in type.Events) Note(e.EventType, e.Name);
            foreach (var m in type.Methods)
            {
                NoteMethod(m, m.Name);
                NoteAttributes(m, m.Name);
                foreach (var gp in m.GenericParameters)
                    foreach (var c in gp.Constraints) Note(c.ConstraintType, m.Name);
                // Abstract and interface methods have no instructions to read; their signatures
                // are already noted above.
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) Note(v.VariableType, m.Name);
                foreach (var ins in m.Body.Instructions)
                {
                    // Operands of other kinds, such as strings, numbers and branch targets, name
                    // no type and fall through.
                    switch (ins.Operand)
                    {
                        case TypeReference t: Note(t, m.Name); break;
                        case MethodReference mr: NoteMethod(mr, m.Name); break;
                        case FieldReference fr:
                            Note(fr.DeclaringType, m.Name);
                            Note(fr.FieldType, m.Name);
                            break;
                        // A call through a function pointer has no method reference, just a
                        // signature, so its types are taken from there.
                        case CallSite cs:
                            Note(cs.ReturnType, m.Name);
                            foreach (var p in cs.Parameters) Note(p.ParameterType, m.Name);
                            break;
                    }
                }
            }
        }
        return found;
    }
}
