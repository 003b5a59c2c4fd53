using Xunit;

// Test classes run one after another, in one collection for the whole assembly, unless they join one of the named
// collections below. The named collections run beside each other and beside the rest, so a class may join one only
// when it owns everything it touches: its own engine (a TestEngine, the current engine of its own flow only), its
// own temporary data folder, and no static of the game (GameController.ins, UserModel, the shared tables,
// GMSettings, notification lists, Common's random seed...) and no window. When in doubt, leave a class unmarked.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Squirm.Tests;

/// <summary>The names of the test collections that may run beside the others (see the rule above).</summary>
public static class TestCollections
{
    public const string Core = "Core";
    public const string Physics = "Physics";
    public const string Tweens = "Tweens";
    public const string Rendering = "Rendering";
    public const string Interface = "Interface";
    public const string Storage = "Storage";

    /// <summary>Tests that run the game as a child process, each with its own data folder.</summary>
    public const string Programs = "Programs";
}
