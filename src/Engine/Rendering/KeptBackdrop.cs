using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Which backdrop a drawer made, for whom, in which renderer and at which size: it is shown again
/// only while all of these hold and no other drawer has made one in that renderer since.
/// </summary>
public sealed class KeptBackdrop
{
    object? owner;
    IBackdropRenderer? keeper;
    Vector2 size;
    int version;

    /// <summary>The backdrop kept in <paramref name="in"/> is this one's, made for <paramref name="of"/> at <paramref name="at"/>.</summary>
    public bool Holds(object of, IBackdropRenderer @in, Vector2 at) =>
        ReferenceEquals(owner, of) && ReferenceEquals(keeper, @in) && size == at && @in.BackdropVersion == version;

    /// <summary>Records the backdrop just made.</summary>
    public void Made(object of, IBackdropRenderer @in, Vector2 at)
    {
        owner = of;
        keeper = @in;
        size = at;
        version = @in.BackdropVersion;
    }

    /// <summary>Lets the backdrop go, unless another drawer has made one since (that one is not ours).</summary>
    public void Forget()
    {
        if (keeper is null) return;
        if (keeper.BackdropVersion == version) keeper.ReleaseBackdrop();
        keeper = null;
        owner = null;
    }
}
