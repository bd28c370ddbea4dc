/*
 * Tests how SpawnManager hands out spawn points and holds them back after use. Make builds a
 * manager whose child objects are the points. Tests then take points by index or at random, and
 * use the frame count to see when a used one comes free. Taking a point by index marks it as used
 * too, which is how they set up a taken point before a random draw. Warnings are read through a
 * log capture, and the texts are checked in translation as well.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.MatchFlow;

public class SpawnManagerTests
{
    /// <summary>
    /// Puts the points at x = 0, 10, 20 and so on with y = 1, so a returned position tells which
    /// point it was. It also resets class-wide state, so a seed must be set after this call.
    /// </summary>
    static SpawnManager Make(int points)
    {
        ClassWideState.Reset(ResetScope.World);
        var spawns = new GameObject("Spawns").AddComponent<SpawnManager>();
        for (int i = 0; i < points; i++)
        {
            var p = new GameObject($"P{i}");
            p.transform.SetParent(spawns.transform, worldPositionStays: false);
            p.transform.position = new Vector3(i * 10f, 1f, 0f);
        }
        return spawns;
    }

    [Fact]
    public void A_point_stays_used_for_120_frames_and_is_free_on_the_121st()
    {
        using var world = new GameWorld();
        var spawns = Make(2);
        world.Step(1);
        // The frame is read before the point is taken, with no step in between, so it is the frame
        // of use.
        int used = FixedTime.frameCount;
        spawns.GetPoint(0);
        // The manager's step of frame f + 120 keeps it; the step of f + 121 frees it.
        while (FixedTime.frameCount < used + 120) world.Step(1);
        using (var capture = Log.Capture())
        {
            // Point 0 is still held, so the random draw has only point 1 to give. No warning
            // proves that it was free and not reused.
            Assert.Equal(new Vector2(10f, 1f), spawns.GetRandomPoint());
            Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Warning);
        }
        // Point 1 is now used at f + 120; point 0 comes free at the next step.
        world.Step(1);
        // Point 1 was taken one frame ago, so point 0 is the only possible answer, and only if it
        // has come free.
        Assert.Equal(new Vector2(0f, 1f), spawns.GetRandomPoint());
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void Opponents_made_in_one_frame_never_share_a_point_when_enough_exist()
    {
        using var world = new GameWorld();
        // Twenty seeds, since a single lucky draw could hide a shared point.
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var spawns = Make(3);
            GameManager.SetSeed(seed);
            // No step runs between the three calls, so all fall in one frame and nothing can come
            // free. The player's point, taken by index, must be avoided as well.
            var player = spawns.GetPoint(0);
            var a = spawns.GetRandomPoint();
            var b = spawns.GetRandomPoint();
            Assert.Equal(3, new HashSet<Vector2> { player, a, b }.Count);
            EngineObject.Destroy(spawns.gameObject);
        }
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void All_points_used_warns_and_reuses_one_and_no_point_is_an_error()
    {
        using var world = new GameWorld();
        var spawns = Make(1);
        spawns.GetPoint(0);
        using (var capture = Log.Capture())
        {
            Assert.Equal(new Vector2(0f, 1f), spawns.GetRandomPoint());
            var warnings = capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Equal(new[] { "Not enough spawn points.", "Reusing a spawn point." }, warnings);
        }
        // An index past the end returns zero and does not throw, unlike a random draw with no
        // points at all.
        Assert.Equal(Vector2.Zero, spawns.GetPoint(5));
        EngineObject.Destroy(spawns.gameObject);
        var empty = Make(0);
        var e = Assert.Throws<InvalidOperationException>(() => empty.GetRandomPoint());
        Assert.Equal("Arena doesn't have spawn points. Please add.", e.Message);
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void The_spawn_messages_are_shown_in_the_loaded_language()
    {
        // Declared before the world, so it is disposed after it and the catalog folder outlasts
        // the world.
        using var content = new I18N.ContentFolder();
        content.WriteCatalog("pl_PL", new I18N.MoWriter()
            .Add("Not enough spawn points.", "Za mało punktów startowych.")
            .Add("Reusing a spawn point.", "Ponowne użycie punktu startowego.")
            .Add("Arena doesn't have spawn points. Please add.", "Arena nie ma punktów startowych. Dodaj je."));
        // The catalog is written before the switch that loads it. Make resets class-wide state
        // afterwards, and the checks rely on the language surviving that.
        Quillbash.I18N.T.switchCatalog(null, System.Globalization.CultureInfo.GetCultureInfo("pl-PL"), null, false);
        using var world = new GameWorld();
        var spawns = Make(1);
        spawns.GetPoint(0);
        using (var capture = Log.Capture())
        {
            spawns.GetRandomPoint();
            var warnings = capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Equal(new[] { "Za mało punktów startowych.", "Ponowne użycie punktu startowego." }, warnings);
        }
        EngineObject.Destroy(spawns.gameObject);
        var empty = Make(0);
        // The exception's text is translated too, not only the logged warnings.
        Assert.Equal("Arena nie ma punktów startowych. Dodaj je.", Assert.Throws<InvalidOperationException>(() => empty.GetRandomPoint()).Message);
        ClassWideState.Reset(ResetScope.World);
    }
}
