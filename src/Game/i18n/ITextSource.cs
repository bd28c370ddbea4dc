namespace Quillbash.I18N;

/// <summary>
/// A place where displayed texts live outside the code (data assets, widget templates, ...).
/// <c>zonka strings</c> asks every registered source for its texts.
/// </summary>
public interface ITextSource
{
    /// <summary>A short name for messages.</summary>
    string Name { get; }

    /// <summary>Adds the source's texts. Bad input is logged and skipped, never thrown.</summary>
    void Collect(DummySourceGenerator generator);
}
