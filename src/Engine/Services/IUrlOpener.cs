namespace Quillbash.Engine;

/// <summary>Opens an address in the user's browser or mail client.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or nothing could open it.</summary>
    bool Open(string url);
}
