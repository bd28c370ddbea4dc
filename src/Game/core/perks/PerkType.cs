/// <summary>How a perk may be owned, drafted and sold.</summary>
public enum PerkType
{
    /// <summary>Owned in several copies, drafted and sold.</summary>
    SELECTABLE = 0,
    /// <summary>Owned at most once; never sold again.</summary>
    IMMUABLE = 1,
    /// <summary>Granted at run time only; never sold or priced.</summary>
    RUNTIME = 2,
}
