/*
 * Checks that a template's destroyed copies are parked in the active scene's pool and handed out
 * again looking newly made. Effect describes a small tree of objects, Spawn gives a copy, and
 * Destroy parks it or, if its tree is no longer whole, really ends it. A reused copy is the same
 * object with a new identity, so the tests compare references, ids and generations. Ticker counts
 * its steps, starts and resets to show what reuse clears and repeats.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>Counts its steps and remembers the order it ran in; its counter is its own state to reset.</summary>
    sealed class Ticker : Component, IReusable
    {
        /// <summary>
        /// Shared by all tickers and kept between tests, so a test that reads it clears it first.
        /// </summary>
        public static readonly List<Ticker> order = new();
        public int steps, starts, resets;
        protected internal override void Start() => starts++;
        protected internal override void FixedStep() { steps++; order.Add(this); }
        /// <summary>
        /// Leaves starts and resets alone, so they add up across uses and a test can count the
        /// reuses.
        /// </summary>
        public void ResetForReuse() { steps = 0; resets++; }
    }

    sealed class Plain : Component { }

    /// <summary>
    /// The scale, tag and child offset set here are the values a reused copy must return to. Each
    /// call makes a separate template, and parked copies are counted per template.
    /// </summary>
    static Template Effect() => new("Spark", root =>
    {
        root.transform.localScale = new Vector3(2, 2, 1);
        root.tag = "Fx";
        root.AddComponent<Ticker>();
        var child = new GameObject("Glow");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 1, 0);
    });

    [Fact]
    public void A_destroyed_copy_comes_back_as_it_was_made_and_looks_new()
    {
        using var host = new HeadlessHost();
        var template = Effect();
        var first = template.Spawn();
        var ticker = first.GetComponent<Ticker>()!;
        host.Step(3);
        int firstId = first.InstanceId;

        // Used and changed: moved, scaled, renamed, a child of its own turned off, a foreign child and component added.
        first.transform.position = new Vector3(5, 5, 0);
        first.transform.localScale = new Vector3(-7, 3, 1);
        first.name = "changed";
        first.transform.GetChild(0).gameObject.SetActive(false);
        var foreign = new GameObject("foreign");
        foreign.transform.SetParent(first.transform, worldPositionStays: false);
        first.AddComponent<Plain>();
        // Taken before the destroy, to show later that a reference from the first use can be told
        // from the second.
        int generation = first.spawnGeneration;

        EngineObject.Destroy(first);
        Assert.True(first == null);
        Assert.True(foreign == null);
        Assert.Equal(1, SceneManager.ActiveScene.Pool.ParkedCount(template));

        // Takes an id between the two uses, so the reused copy has to get a fresh, higher one to
        // pass.
        var later = new GameObject("made later");
        var again = template.Spawn();
        Assert.Same(first, again);
        Assert.False(again == null);
        Assert.False(again.IsSameSpawn(generation));
        Assert.True(again.InstanceId > later.InstanceId && again.InstanceId != firstId);
        Assert.Equal("Spark", again.name);
        Assert.Equal("Fx", again.tag);
        Assert.Equal(Vector3.Zero, again.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), again.transform.localScale);
        // Only "Glow" is left: the foreign child was destroyed with the first use, not parked.
        Assert.Equal(1, again.transform.childCount);
        Assert.True(again.transform.GetChild(0).gameObject.activeSelfFlag);
        Assert.Equal(new Vector3(0, 1, 0), again.transform.GetChild(0).localPosition);
        Assert.Null(again.GetComponent<Plain>());
        Assert.Same(ticker, again.GetComponent<Ticker>());
        Assert.Equal(0, ticker.steps);
        Assert.Equal(1, ticker.resets);
        host.Step();
        // Start runs again for the second use, while steps, cleared by the reset, counts only the
        // step just made.
        Assert.Equal(2, ticker.starts);
        Assert.Equal(1, ticker.steps);
    }

    [Fact]
    public void A_reused_copy_runs_after_components_made_since_like_a_new_one()
    {
        using var host = new HeadlessHost();
        var template = Effect();
        var a = template.Spawn();
        EngineObject.Destroy(a);
        // Made after the copy but before its reuse. Had the copy kept its former place in the
        // order, it would run before this one.
        var other = new GameObject("other").AddComponent<Ticker>();
        var reused = template.Spawn().GetComponent<Ticker>()!;
        Ticker.order.Clear();
        host.Step();
        Assert.Equal(new[] { other, reused }, Ticker.order);
        Ticker.order.Clear();
    }

    [Fact]
    public void A_delayed_destroy_of_an_earlier_use_spares_the_next_use()
    {
        using var host = new HeadlessHost();
        var template = Effect();
        var go = template.Spawn();
        // The timed destroy is still pending when the next line ends this use at once. The 60
        // steps below pass its due time, and it must not hit the second use.
        EngineObject.Destroy(go, 0.5f);
        EngineObject.Destroy(go);
        var again = template.Spawn();
        Assert.Same(go, again);
        host.Step(60);
        Assert.False(again == null);
    }

    [Fact]
    public void A_copy_with_part_of_its_tree_destroyed_is_not_reused()
    {
        using var host = new HeadlessHost();
        var template = Effect();
        var go = template.Spawn();
        // The copy loses "Glow" first, so it no longer matches its template and destroying it
        // parks nothing.
        EngineObject.Destroy(go.transform.GetChild(0).gameObject);
        EngineObject.Destroy(go);
        Assert.True(go == null);
        Assert.Equal(0, SceneManager.ActiveScene.Pool.ParkedCount(template));
        var fresh = template.Spawn();
        Assert.NotSame(go, fresh);
        Assert.Equal(1, fresh.transform.childCount);
    }

    [Fact]
    public void Prewarmed_copies_are_handed_out_and_taken_back_without_allocating()
    {
        using var host = new HeadlessHost();
        var template = Effect();
        template.Prewarm(3);
        Assert.Equal(3, SceneManager.ActiveScene.Pool.ParkedCount(template));
        var held = new GameObject[3];
        void Cycle()
        {
            for (int i = 0; i < held.Length; i++) held[i] = template.Spawn();
            host.Step();
            // Clear keeps the list's capacity, so adding the same number of tickers in the next
            // cycle allocates nothing.
            Ticker.order.Clear();
            for (int i = 0; i < held.Length; i++) EngineObject.Destroy(held[i]);
        }
        // A first round outside the measurement lets lists grow and one-time setup finish, so that
        // only the repeated cost is counted.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, SceneManager.ActiveScene.Pool.ParkedCount(template));
    }

    [Fact]
    public void The_end_of_the_scene_takes_parked_copies_with_it()
    {
        var host = new HeadlessHost();
        var template = Effect();
        var go = template.Spawn();
        // Fetched before the host is disposed, because the active scene is another one afterwards.
        var pool = SceneManager.ActiveScene.Pool;
        EngineObject.Destroy(go);
        host.Dispose();
        Assert.Equal(0, pool.TotalParked);
        using var next = new HeadlessHost();
        Assert.NotSame(go, template.Spawn());
    }
}
