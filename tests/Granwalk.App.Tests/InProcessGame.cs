namespace Granwalk.App.Tests;

/// <summary>
/// The tests that run the game inside this process share its static loop, log and content root, so
/// they run one at a time in this collection. Tests that only start the app as its own process carry
/// no such state and run beside them, each class in a collection of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "in-process game";
}
