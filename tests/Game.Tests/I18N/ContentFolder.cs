using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

/// <summary>
/// A throw-away content folder for one test: points the content root at it and restores the
/// previous root, the translation state and the folder on dispose.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    readonly string previousRoot;
    public string Root { get; }

    public ContentFolder()
    {
        previousRoot = ContentPaths.Root;
        Root = Path.Combine(Path.GetTempPath(), "zonka-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ContentPaths.Root = Root;
        T.Reset();
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a catalog at locale/&lt;tag&gt;/LC_MESSAGES/&lt;domain&gt;.mo.</summary>
    public string WriteCatalog(string tag, MoWriter catalog, string domain = CatalogLoader.DEFAULT_DOMAIN)
    {
        var path = PathOf(CatalogLoader.buildPath(CatalogLoader.DEFAULT_LOCALE_DIR, domain, tag));
        catalog.WriteTo(path);
        return path;
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        T.Reset();
        ContentPaths.Root = previousRoot;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
