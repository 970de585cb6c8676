using Mono.Cecil;
using Mono.Cecil.Cil;
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Architecture;

/// <summary>
/// The answer readers, the data holder, the platform seams and the language tables stay free of the
/// screens: nothing compiled in those folders names a type of a screen folder (in a signature, a
/// field, a local, a base type, an attribute or an instruction, generic arguments included).
/// </summary>
public sealed class FolderRuleTests
{
    private static readonly string[] Independent = ["Api", "Data", "Platform", "I18n"];
    private static readonly string[] Screens = ["Account", "Home", "Play", "Scene", "Shop", "Profile"];

    [Fact]
    public void Api_data_platform_and_language_folders_name_no_screen_type()
    {
        var found = ScreenReferences(Independent);
        Assert.True(found.Count == 0, "Screen types named outside the screens:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_check_sees_references_where_they_exist()
    {
        // The screen manager holds every screen, so the same scan must find them there.
        var found = ScreenReferences(["App"]);
        Assert.Contains(found, f => f.Contains("Trivium.Game.Home.DashBoardPanel", StringComparison.Ordinal));
        Assert.Contains(found, f => f.Contains("Trivium.Game.Play.PlayScreenPanel", StringComparison.Ordinal));
    }

    private static string Folder(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        var ns = type.Namespace;
        const string root = "Trivium.Game.";
        if (!ns.StartsWith(root, StringComparison.Ordinal)) return "";
        var rest = ns[root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static List<string> ScreenReferences(string[] folders)
    {
        using var module = ModuleDefinition.ReadModule(typeof(ApiManager).Assembly.Location);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            if (!folders.Contains(Folder(type))) continue;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            void Note(TypeReference? t, string where)
            {
                if (t == null) return;
                switch (t)
                {
                    case GenericInstanceType g:
                        Note(g.ElementType, where);
                        foreach (var a in g.GenericArguments) Note(a, where);
                        return;
                    case TypeSpecification s:
                        Note(s.ElementType, where);
                        return;
                    case GenericParameter:
                        return;
                }
                if (Screens.Contains(Folder(t)) && seen.Add(where + t.FullName))
                    found.Add($"{type.FullName} ({where}) -> {t.FullName}");
            }
            void NoteMethod(MethodReference m, string where)
            {
                Note(m.DeclaringType, where);
                Note(m.ReturnType, where);
                foreach (var p in m.Parameters) Note(p.ParameterType, where);
                if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Note(a, where);
            }
            void NoteAttributes(ICustomAttributeProvider p, string where)
            {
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
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) Note(v.VariableType, m.Name);
                foreach (var ins in m.Body.Instructions)
                {
                    switch (ins.Operand)
                    {
                        case TypeReference t: Note(t, m.Name); break;
                        case MethodReference mr: NoteMethod(mr, m.Name); break;
                        case FieldReference fr:
                            Note(fr.DeclaringType, m.Name);
                            Note(fr.FieldType, m.Name);
                            break;
                        case CallSite cs:
                            Note(cs.ReturnType, m.Name);
                            foreach (var p in cs.Parameters) Note(p.ParameterType, m.Name);
                            break;
                    }
                }
            }
        }
        return [.. found];
    }
}
