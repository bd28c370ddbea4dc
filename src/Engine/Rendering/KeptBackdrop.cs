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
    int shape;

    /// <summary>
    /// The backdrop kept in <paramref name="in"/> is this one's, made for <paramref name="of"/> at
    /// <paramref name="at"/>, with the drawer's own layout <paramref name="layout"/> (0 when it has none to tell).
    /// </summary>
    public bool Holds(object of, IBackdropRenderer @in, Vector2 at, int layout = 0) =>
        ReferenceEquals(owner, of) && ReferenceEquals(keeper, @in) && size == at && shape == layout && @in.BackdropVersion == version;

    /// <summary>Records the backdrop just made.</summary>
    public void Made(object of, IBackdropRenderer @in, Vector2 at, int layout = 0)
    {
        owner = of;
        keeper = @in;
        size = at;
        shape = layout;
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
