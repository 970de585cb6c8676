using System.Reflection;
using System.Runtime.CompilerServices;
using Trivium.Engine.Core;

namespace Trivium.Game.Tests.Architecture;

/// <summary>
/// A game's state lives in its loop's context, never in the process: no type of the game or the
/// engine has a static field that can change (a static auto-property's or event's field included),
/// so two games in one process never share one.
/// </summary>
public sealed class GameStateRuleTests
{
    /// <summary>Process-wide facts about the machine, not about a game.</summary>
    private static readonly string[] Allowed =
    [
        "Trivium.Engine.Storage.AtomicFile._folderSyncUnavailable",
    ];

    private static IEnumerable<string> MutableStatics(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) // lambda caches
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsInitOnly && !field.IsLiteral
        let name = type.FullName + "." + field.Name
        where !Allowed.Contains(name)
        select name;

    [Fact]
    public void Game_and_engine_keep_no_changeable_state_in_statics()
    {
        var found = MutableStatics(typeof(Trivium.Game.App.TriviumApp).Assembly).Concat(MutableStatics(typeof(GameLoop).Assembly)).ToList();
        Assert.True(found.Count == 0, "Changeable static fields (keep them in the game's context):\n" + string.Join("\n", found));
    }

    private static class Holder
    {
        public static int Changeable;
        public static object? Property { get; set; }
        public static event Action? Event;
        public static void Raise() => Event?.Invoke();
    }

    [Fact]
    public void The_check_sees_a_changeable_static_field_property_and_event()
    {
        var found = MutableStatics(typeof(GameStateRuleTests).Assembly).Where(n => n.Contains(nameof(Holder), StringComparison.Ordinal)).ToList();
        Assert.Equal(3, found.Count);
        Holder.Changeable++;
        Holder.Property = found;
        Holder.Raise();
    }
}
