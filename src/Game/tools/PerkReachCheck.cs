namespace Quillbash.Game;

/// <summary>
/// Finds perks that wait for attack kinds no shipped character ever makes (a heavy-hit perk with no
/// heavy fighter, say): such a perk can be drafted and sold but never does anything.
/// </summary>
public static class PerkReachCheck
{
    /// <summary>The attack kinds the shipped characters' own attacks carry (what attack perks react to).</summary>
    public static HashSet<AttackType> KindsMade(IEnumerable<CharacterData> characters)
    {
        var kinds = new HashSet<AttackType>();
        foreach (var c in characters)
        {
            var f = c.fightingData;
            if (f is null) continue;
            bool heavy = FighterTemplate.IsHeavy(c.characterPrefab) || FighterTemplate.IsHeavy(c.aiCharacterPrefab);
            if (f.quickAttacks is { Length: > 0 }) kinds.Add(AttackType.QUICK);
            if (heavy && f.heavyAttacks is { Length: > 0 }) kinds.Add(AttackType.HEAVY);
            // The last hit ends a plain chain only; with heavy attacks on, chains end on their own last entry.
            if (!heavy && f.lastHitCombo?.groundedData is not null) kinds.Add(AttackType.LAST_HIT_COMBO);
            if (f.stomGroundAttack is not null) kinds.Add(AttackType.STOMP);
            if (f.dashAttack is not null || f.jumpAttack is not null || f.propelAttackUp is not null || f.propelAttackDown is not null || f.dropAttack is not null)
                kinds.Add(AttackType.MOVE_ATTACK);
        }
        return kinds;
    }

    /// <summary>The attack kinds a perk reacts to, or none when it reacts to every attack (or to none in particular).</summary>
    public static AttackType[]? KindsAwaited(PerksData perk) => perk switch
    {
        PassiveBlindPerk p => p.attacks,
        PassiveStunPerk p => p.attacks,
        PassiveDotAttackPerk p => p.attacks,
        PassiveStrongAttackPerk p => new[] { p.attackType },
        PassiveUniqueAttackPerk p => p.attackTypes,
        PassiveFireStompPerk p => new[] { p.attackType },
        PassiveBerserkPerk p => p.attackTypes,
        _ => null,
    };

    /// <summary>What would break the taps of a heavy character's chains: (fighting data file, message).</summary>
    public static List<(string file, string message)> HeavyChainProblems(IReadOnlyCollection<Quillbash.Game.AssetBase> assets)
    {
        var problems = new List<(string, string)>();
        foreach (var c in assets.OfType<CharacterData>())
        {
            if (c.fightingData is not { } f || !(FighterTemplate.IsHeavy(c.characterPrefab) || FighterTemplate.IsHeavy(c.aiCharacterPrefab))) continue;
            foreach (var p in FightingDataCheck.HeavyChainProblems(f)) problems.Add((f.sourcePath, p));
        }
        return problems;
    }

    /// <summary>
    /// One line per perk whose awaited kinds are all out of reach, for every character or for some
    /// (a draftable perk that one fighter can hold and never set off): (asset file, message).
    /// </summary>
    public static List<(string file, string message)> Warnings(IReadOnlyCollection<Quillbash.Game.AssetBase> assets)
    {
        var characters = assets.OfType<CharacterData>().Where(c => c.fightingData is not null).OrderBy(c => c.guidDB, StringComparer.Ordinal).ToList();
        var made = KindsMade(characters);
        var madeBy = characters.Select(c => (c.guidDB, kinds: KindsMade(new[] { c }))).ToList();
        var warnings = new List<(string, string)>();
        foreach (var perk in assets.OfType<PerksData>())
        {
            var awaited = KindsAwaited(perk);
            if (awaited is null) continue;
            string kinds = awaited.Length == 0 ? "no attack kind" : string.Join(", ", awaited.Distinct());
            if (!awaited.Any(made.Contains))
            {
                warnings.Add((perk.sourcePath, $"perk '{perk.guidDB}' reacts only to {kinds}, which no shipped character makes; it never takes effect."));
                continue;
            }
            if (perk.perkType != PerkType.SELECTABLE) continue;
            var left = madeBy.Where(m => !awaited.Any(m.kinds.Contains)).Select(m => m.guidDB).ToList();
            if (left.Count > 0)
                warnings.Add((perk.sourcePath, $"perk '{perk.guidDB}' reacts only to {kinds}, which {string.Join(", ", left)} {(left.Count == 1 ? "never makes" : "never make")}; drafted by {(left.Count == 1 ? "that fighter" : "those fighters")} it never takes effect."));
        }
        return warnings;
    }
}
