using Quillbash.Game;

namespace Quillbash.I18N;

/// <summary>The titles of the arena files (content/arenas/*.json), shown by the sandbox.</summary>
public sealed class ArenaTextSource : ITextSource
{
    public string Name => "arenas";

    public void Collect(DummySourceGenerator generator)
    {
        // A file that does not load is logged by the loader and skipped here.
        foreach (var name in ArenaLoader.ListNames())
            if (ArenaLoader.IsValidName(name) && ArenaLoader.Load(name) is { } layout && !string.IsNullOrWhiteSpace(layout.title))
                generator.add_(layout.title);
    }
}
