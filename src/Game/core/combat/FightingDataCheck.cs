using Quillbash.Utilities;

/// <summary>
/// Finds what in a character's attack set would never work as authored: a missing chain or move,
/// a combo, active or movement window outside its timeline, swipe angles out of order. The attack
/// engine logs each problem as a warning when the data is installed and refuses only what would fail;
/// a part of a timeline left null by a damaged file is replaced by an empty one here.
/// </summary>
public static class FightingDataCheck
{
    public static List<string> Problems(FightingData data)
    {
        var problems = new List<string>();
        string who = data.guidDB;
        if (data.quickAttacks is null || data.quickAttacks.Length == 0) problems.Add($"{who}: the quick chain is empty; taps do nothing.");
        else
            for (int i = 0; i < data.quickAttacks.Length; i++)
            {
                var e = data.quickAttacks[i];
                if (e?.groundedData is null) problems.Add($"{who}: quickAttacks[{i}] has no grounded frame data.");
                if (e?.ungroundedData is null) problems.Add($"{who}: quickAttacks[{i}] has no airborne frame data.");
                Timeline(problems, $"{who}: quickAttacks[{i}]", e?.groundedData);
                Timeline(problems, $"{who}: quickAttacks[{i}] (air)", e?.ungroundedData);
            }
        // A heavy fighter's chains end on their own last entries; only a plain chain needs a last hit.
        if (data.lastHitCombo is null && data.heavyAttacks is not { Length: > 0 }) problems.Add($"{who}: no last hit; the chain stops after its last step.");
        Timeline(problems, $"{who}: lastHitCombo", data.lastHitCombo?.groundedData);
        Timeline(problems, $"{who}: lastHitCombo (air)", data.lastHitCombo?.ungroundedData);
        Timeline(problems, $"{who}: lastHitComboDash", data.lastHitComboDash?.groundedData);
        Timeline(problems, $"{who}: lastHitComboDash (air)", data.lastHitComboDash?.ungroundedData);
        if (data.heavyAttacks is not null)
            for (int i = 0; i < data.heavyAttacks.Length; i++)
            {
                Timeline(problems, $"{who}: heavyAttacks[{i}]", data.heavyAttacks[i]?.groundedData);
                Timeline(problems, $"{who}: heavyAttacks[{i}] (air)", data.heavyAttacks[i]?.ungroundedData);
            }
        Move(problems, who, "dashAttack", data.dashAttack);
        Move(problems, who, "jumpAttack", data.jumpAttack);
        Move(problems, who, "propelAttackUp", data.propelAttackUp);
        Move(problems, who, "propelAttackDown", data.propelAttackDown);
        Move(problems, who, "dropAttack", data.dropAttack);
        Move(problems, who, "stomGroundAttack", data.stomGroundAttack);
        Timeline(problems, $"{who}: ultimates.lvl1", data.ultimates?.lvl1);
        Timeline(problems, $"{who}: ultimates.lvl2", data.ultimates?.lvl2);
        Timeline(problems, $"{who}: ultimates.lvl3", data.ultimates?.lvl3);
        if (!data.AreSwipeAnglesOrdered()) problems.Add($"{who}: swipe angles must rise from 0 to 180 (left dash, left propel, right propel, right dash).");
        return problems;
    }

    /// <summary>
    /// With heavy attacks switched on the quick chain has no last hit: each chain ends on its own last
    /// entry, which must open no combo window (a tap in it would step past the chain).
    /// </summary>
    public static List<string> HeavyChainProblems(FightingData data)
    {
        var problems = new List<string>();
        if (data.heavyAttacks is null || data.heavyAttacks.Length == 0)
            problems.Add($"{data.guidDB}: heavy attacks are on but the heavy chain is empty; heavy taps do nothing.");
        LastEntry(problems, data.guidDB, "quickAttacks", data.quickAttacks);
        LastEntry(problems, data.guidDB, "heavyAttacks", data.heavyAttacks);
        return problems;
    }

    static void LastEntry(List<string> problems, string who, string field, FightingAttackData[]? chain)
    {
        if (chain is null || chain.Length == 0) return;
        var last = chain[^1];
        foreach (var fd in new[] { last?.groundedData, last?.ungroundedData }.Distinct())
            if (fd is not null && fd.enableComboWindow)
                problems.Add($"{who}: {field}[{chain.Length - 1}] ({fd.guidDB}) ends its chain but opens a combo window.");
    }

    static void Move(List<string> problems, string who, string field, FrameData? fd)
    {
        if (fd is null) problems.Add($"{who}: {field} is missing; that swipe does nothing.");
        Timeline(problems, $"{who}: {field}", fd);
    }

    static void Timeline(List<string> problems, string where, FrameData? fd)
    {
        if (fd is null) return;
        FillMissingParts(problems, where, fd);
        int last = fd.targetFrameLength - 1;
        if (fd.targetFrameLength <= 0) problems.Add($"{where} ({fd.guidDB}): targetFrameLength {fd.targetFrameLength} ends the attack at once.");
        if (fd.enableComboWindow && !Inside(fd.comboWindowCut, last)) problems.Add($"{where} ({fd.guidDB}): combo window {fd.comboWindowCut} is outside the timeline 0..{last}.");
        if (fd.enableActive && !Inside(fd.activeSettings.frameCut, last)) problems.Add($"{where} ({fd.guidDB}): active window {fd.activeSettings.frameCut} is outside the timeline 0..{last}.");
        if (fd.enableMovements)
            for (int i = 0; i < fd.movementsList.Count; i++)
                if (fd.movementsList[i].frameCut.x < 0 || fd.movementsList[i].frameCut.x > last || fd.movementsList[i].frameCut.y < fd.movementsList[i].frameCut.x)
                    problems.Add($"{where} ({fd.guidDB}): movement {i} window {fd.movementsList[i].frameCut} never starts inside the timeline 0..{last}.");
    }

    /// <summary>
    /// A damaged file can leave a part of a timeline null; the engine steps these every frame, so a
    /// missing part is replaced by an empty one (nothing active, no window, no sound, no impulse).
    /// </summary>
    static void FillMissingParts(List<string> problems, string where, FrameData fd)
    {
        string who = $"{where} ({fd.guidDB})";
        if (fd.startUpSettings is null) { fd.startUpSettings = new(); problems.Add($"{who}: startUpSettings is missing; an empty one is used."); }
        if (fd.activeSettings is null) { fd.activeSettings = new(); fd.enableActive = false; problems.Add($"{who}: activeSettings is missing; the attack never hits."); }
        if (fd.recoverySettings is null) { fd.recoverySettings = new(); problems.Add($"{who}: recoverySettings is missing; an empty one is used."); }
        if (fd.soundSettings is null) { fd.soundSettings = new(); problems.Add($"{who}: soundSettings is missing; the attack is silent."); }
        if (fd.movementsList is null) { fd.movementsList = new(); problems.Add($"{who}: movementsList is missing; the attack does not move."); }
        else if (fd.movementsList.RemoveAll(m => m is null) > 0) problems.Add($"{who}: movementsList has empty entries; they are dropped.");
    }

    static bool Inside(Vector2Int window, int last) => window.x >= 0 && window.y >= window.x && window.y <= last;
}
