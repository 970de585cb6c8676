namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Tests that open a window in this process: raylib has one window per process, and the game's
/// managers are single instances, so these run one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window in this process";
}
