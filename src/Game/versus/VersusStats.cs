/// <summary>
/// What each place of a local versus match did, counted from the fight's own events: knock-outs
/// (lives it took), falls (lives it lost), damage dealt, blows blocked and specials fired, and the
/// place it finished in (1 for the last one in).
/// </summary>
public sealed class VersusStats
{
    public sealed class Line
    {
        public int kos, falls, damageDealt, blocks, specials;
        /// <summary>1 for the winner; 0 while still in.</summary>
        public int placing;
        /// <summary>The game frame it went out at; the later, the better it placed.</summary>
        public int outAt = -1;
    }

    public readonly Line[] lines = { new(), new(), new(), new() };

    public void Clear()
    {
        for (int i = 0; i < lines.Length; i++) lines[i] = new Line();
    }

    public void Damage(int attacker, int target, int amount)
    {
        if (amount <= 0 || attacker == target || (uint)attacker >= lines.Length) return;
        lines[attacker].damageDealt += amount;
    }

    /// <summary>A life lost by <paramref name="target"/>; <paramref name="by"/> is the place whose blow took it, or -1 (a fall off the arena).</summary>
    public void Death(int target, int by, bool outOfMatch, int frame)
    {
        if ((uint)target >= lines.Length) return;
        lines[target].falls++;
        if ((uint)by < lines.Length && by != target) lines[by].kos++;
        if (outOfMatch) lines[target].outAt = frame;
    }

    public void Block(int blocker)
    {
        if ((uint)blocker < lines.Length) lines[blocker].blocks++;
    }

    public void Special(int owner)
    {
        if ((uint)owner < lines.Length) lines[owner].specials++;
    }

    /// <summary>
    /// Placings of the places in <paramref name="inMatch"/>: those still in first (by fewer falls),
    /// then the others by how late they went out. Ties share a placing.
    /// </summary>
    public void Rank(IReadOnlyList<int> inMatch)
    {
        foreach (int p in inMatch)
        {
            var me = lines[p];
            int better = 0;
            foreach (int q in inMatch)
                if (q != p && Better(lines[q], me)) better++;
            me.placing = better + 1;
        }
    }

    static bool Better(Line a, Line b)
    {
        bool aIn = a.outAt < 0, bIn = b.outAt < 0;
        if (aIn != bIn) return aIn;
        if (aIn) return a.falls < b.falls;
        return a.outAt > b.outAt;
    }
}
