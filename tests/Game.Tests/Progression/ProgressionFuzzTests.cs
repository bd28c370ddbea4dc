/*
 * Damages a valid save file and the two progression tables at random and checks that loading them
 * ends in a result or an expected exception type. Both tests get their damaged bytes from Mutate,
 * which draws every choice from the SeededRandom passed in. One generator runs through a whole
 * loop, so a failing case can be replayed only by running the cases before it, and adding or
 * removing a draw changes all later ones. Both tests silence the static console log while they
 * loop and restore it in a finally block. Each ends by counting outcomes, so that a run which
 * hardly exercises one outcome fails.
 */
using System.Text;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

/// <summary>
/// Seeded mutations of save files and CSV tables: loading answers with the documented errors
/// only, and a save file is never lost (it stays in place or is kept aside byte for byte).
/// </summary>
public class ProgressionFuzzTests
{
    const int SaveCases = 6000;
    const int TableCases = 3000; // per table

    /// <summary>
    /// Spliced in raw, so the quotes and brackets count as syntax: numbers past the 64-bit, 32-bit
    /// and 16-bit unsigned ranges, wrong types, unclosed nesting and an impossible date.
    /// </summary>
    static readonly string[] Junk = { "99999999999999999999", "-1", "1e400", "\"text\"", "[]", "{}", "null", "true", "4294967296", "65536", "\"\\u0000\"", "[[[[[[[[", "\"2026-13-45T99:99\"" };

    /// <summary>
    /// Needs a non-empty source and leaves it unmodified, because callers reuse the same array for
    /// each case. The upper bound of Range is exclusive. The result can equal the source, for
    /// example when two flips cancel each other.
    /// </summary>
    internal static byte[] Mutate(byte[] source, SeededRandom rng)
    {
        var s = Encoding.UTF8.GetString(source);
        switch (rng.Range(0, 8))
        {
            case 0: // truncation
                // Drops at least one byte and may leave none.
                return source[..rng.Range(0, source.Length)];
            case 1: // flipped bytes
            {
                var b = (byte[])source.Clone();
                int flips = rng.Range(1, 6);
                // Toggles one bit per flip, which can also produce invalid UTF-8.
                for (int i = 0; i < flips; i++) b[rng.Range(0, b.Length)] ^= (byte)(1 << rng.Range(0, 8));
                return b;
            }
            case 2: // a number or value replaced by something out of range or of the wrong type
            {
                int at = rng.Range(0, s.Length);
                // Cuts 1 to 11 characters, fewer when the text ends first.
                int end = Math.Min(s.Length, at + rng.Range(1, 12));
                return Encoding.UTF8.GetBytes(s[..at] + Junk[rng.Range(0, Junk.Length)] + s[end..]);
            }
            case 3: // a line removed (a field or a column row)
            {
                var lines = s.Split('\n').ToList();
                if (lines.Count > 1) lines.RemoveAt(rng.Range(0, lines.Count));
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            case 4: // a line duplicated
            {
                var lines = s.Split('\n').ToList();
                int i = rng.Range(0, lines.Count);
                lines.Insert(i, lines[i]);
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            case 5: // random characters inserted
            {
                const string chars = "\",:{}[]\\\n\r+-0123456789aZ\u00e9\t ";
                var sb = new StringBuilder(s);
                int n = rng.Range(1, 8);
                // The + 1 allows an insertion after the last character; the length is read again
                // each round because the text grows.
                for (int i = 0; i < n; i++) sb.Insert(rng.Range(0, sb.Length + 1), chars[rng.Range(0, chars.Length)]);
                return Encoding.UTF8.GetBytes(sb.ToString());
            }
            case 6: // every digit run replaced by a huge number
                // The coin toss is made per digit run, so some numbers survive. The replacement is
                // 2^64, one more than a ulong can hold.
                return Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(s, "[0-9]+", m => rng.NextBool() ? m.Value : "18446744073709551616"));
            default: // random bytes
            {
                // A length of 0 is possible, so the empty file is covered too.
                var b = new byte[rng.Range(0, 200)];
                for (int i = 0; i < b.Length; i++) b[i] = (byte)rng.NextUInt();
                return b;
            }
        }
    }

    [Fact]
    public void Mutated_saves_load_without_surprises_and_are_never_lost()
    {
        var c = new CharacterData { guidDB = "C" };
        using var w = new TestWorld(c,
            new SkinData { guidDB = "C-0", character = c },
            new PerksData { guidDB = "P", gold = 10 },
            new PerksData { guidDB = "Q", gold = 10, rarity = 3 },
            new RandomGiftData { guidDB = "G", targetRarity = 3, count = 2 });
        var good = new UserData { saveVersionStr = "0.1.18", xp = 120, earnedGold = 100, currentGold = 100, highestWonMatch = 2, characterSkinGuid = "C-0" };
        good.deckPerks = new() { "P", "P" };
        good.charactersAndSkin = new() { ["C"] = "C-0" };
        // Grants the free skin and the gift first. The two paid copies of P follow at 10 and then
        // 20 gold, since the second copy costs more.
        new UserCompute(good, w.xp, 1).UpdateUnlockableRewards();
        good.UnlockReward("P", RewardData.UnlockReason.PAID, 10);
        good.UnlockReward("P", RewardData.UnlockReason.PAID, 20);
        Assert.Empty(new UserCompute(good, w.xp, 1).UpdateUnlockableRewards()); // a consistent starting point
        // Saving through SaveStorage makes the starting bytes those of a real save, not a
        // hand-written imitation.
        SaveStorage.Save(UserData.USER_SAVE_ID, good);
        var main = SaveStorage.PathOf(UserData.USER_SAVE_ID);
        var source = File.ReadAllBytes(main);

        var rng = new SeededRandom(20261222);
        int keptAside = 0, usedAsIs = 0;
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (int i = 0; i < SaveCases; i++)
            {
                // Empties the folder so that a file set aside in an earlier case cannot satisfy
                // the check for this one.
                foreach (var f in Directory.GetFiles(w.dir)) File.Delete(f);
                var bytes = Mutate(source, rng);
                File.WriteAllBytes(main, bytes);
                UserData loaded;
                // No exception type is tolerated here: damaged input has to yield a usable record.
                // The case number and text go into the failure message.
                try { loaded = UserData.Load(); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: Load threw {e}\n{Encoding.UTF8.GetString(bytes)}"); }
                Assert.NotNull(loaded);
                // The mutated file is still somewhere in the folder, unchanged.
                Assert.True(Directory.GetFiles(w.dir).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)), $"case {i}: the save file was lost");
                // The main file still being in place means it was used; its absence means the
                // bytes were moved aside under another name.
                if (File.Exists(main)) usedAsIs++; else keptAside++;
                // A readable save may still contradict the unlock rules, so CorruptionException is
                // accepted at this step, unlike during Load.
                try { new UserCompute(loaded, w.xp, i).UpdateUnlockableRewards(); }
                catch (CorruptionException) { }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: the unlock rules threw {e}\n{Encoding.UTF8.GetString(bytes)}"); }
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
        // The mutations reach both paths often.
        Assert.True(keptAside > SaveCases / 5, $"kept aside {keptAside}");
        // With 6000 cases the limits are more than 1200 set aside and more than 600 used.
        Assert.True(usedAsIs > SaveCases / 10, $"used {usedAsIs}");
    }

    [Fact]
    public void Mutated_tables_fail_only_with_clear_errors()
    {
        var xpText = File.ReadAllBytes(Path.Combine(ContentPaths.Root, "DB/Progression/XPLevels.csv"));
        var matchText = File.ReadAllBytes(Path.Combine(ContentPaths.Root, "DB/Progression/Matches.csv"));
        var rng = new SeededRandom(777);
        int refused = 0;
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (int i = 0; i < TableCases; i++)
            {
                var xp = Encoding.UTF8.GetString(Mutate(xpText, rng));
                // Two stages can refuse: the parser with CorruptionException, and the constructor
                // with ArgumentException for levels that are empty, do not start at 0 or do not
                // rise strictly. The filter also takes ArgumentNullException, a subclass.
                try { _ = new XPProgression(ProgressionImport.ParseXPLevels(xp, "x.csv")); }
                catch (Exception e) when (e is CorruptionException or ArgumentException) { Assert.False(string.IsNullOrEmpty(e.Message)); refused++; }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"xp case {i}: {e}\n{xp}"); }

                var m = Encoding.UTF8.GetString(Mutate(matchText, rng));
                try
                {
                    var table = new MatchesProgression(ProgressionImport.ParseMatches(m, "m.csv"));
                    // Match numbers start at 1 and include Last(). A CorruptionException from a
                    // lookup in this loop reaches the outer catch and counts as a refusal.
                    for (int n = 1; n <= table.Last(); n++)
                    {
                        // Opponent texts are parsed on demand, so a bad one passes the import and
                        // shows up here. It does not count as a refusal.
                        try { table.GetMatch(n).ParseOpponents(); }
                        catch (FormatException e) { Assert.StartsWith("Cannot parse '", e.Message); }
                        table.GetGroupCount(n);
                        table.GetMatch(n).GetDisplayFullString();
                    }
                }
                catch (CorruptionException e) { Assert.False(string.IsNullOrEmpty(e.Message)); refused++; }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"match case {i}: {e}\n{m}"); }
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
        // Each case can be refused twice, once per table, giving at most 6000. The accepted range
        // is 600 to 5400.
        Assert.InRange(refused, TableCases / 5, 2 * TableCases - TableCases / 5);
    }
}
