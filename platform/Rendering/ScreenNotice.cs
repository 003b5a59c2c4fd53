namespace Squirm.Platform;

/// <summary>
/// A message that covers the screen when the game cannot run (for example a broken content file). The window host
/// draws it with the built-in font, so it shows even when the interface's own fonts and sprites cannot load.
/// </summary>
public sealed class ScreenNotice
{
    /// <summary>A notice with a title and its lines.</summary>
    public ScreenNotice(string title, IReadOnlyList<string> lines)
    {
        Title = title;
        Lines = lines;
    }

    /// <summary>The notice's title.</summary>
    public string Title { get; }

    /// <summary>The notice's lines.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>
    /// True for a notice the player closes with a tap or a key (news at start-up, as opposed to a problem that stops
    /// the game); while it shows, the game underneath gets no input.
    /// </summary>
    public bool Dismissable { get; init; }

    /// <summary>The hint drawn under a notice the player can close.</summary>
    public const string DismissHint = "Tap or press any key to continue.";

    /// <summary>Shows the notice over whatever the engine draws.</summary>
    public static void Show(Engine engine, ScreenNotice notice) => engine.SetService(notice);

    /// <summary>Takes the notice off the screen.</summary>
    public static void Dismiss(Engine engine) => engine.RemoveService<ScreenNotice>();

    /// <summary>The notice shown on the engine, if any.</summary>
    public static ScreenNotice? Current(Engine engine) => engine.GetService<ScreenNotice>();
}
