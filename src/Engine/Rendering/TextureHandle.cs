namespace Quillbash.Engine;

/// <summary>A texture owned by a renderer. The default handle (id 0) is no texture and draws nothing.</summary>
public readonly record struct TextureHandle(int id)
{
    public static TextureHandle None => default;
    public bool IsValid => id > 0;
}
