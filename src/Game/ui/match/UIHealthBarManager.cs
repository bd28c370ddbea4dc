using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// Floating health bars above the fighters, shown while the match runs: the bar changes colour as
/// health drops, and a light burn bar trails it after a hit. The first manager is the instance.
/// </summary>
public sealed class UIHealthBarManager : Behavior, IDrawable2D
{
    /// <summary>Shared tuning of every bar; the shipped asset when the manager wakes, built-in values without it.</summary>
    public UIHealthManagerData data = new();
    public float verticalOffset = 1.45f;

    public Color startHealthColor => data.startHealthColor;
    public Color midHealthColor => data.midHealthColor;
    public Color endHealthColor => data.endHealthColor;
    public Color burnBarColor => data.burnBarColor;
    /// <summary>Burn timing, seconds: time it takes to catch up, wait before it starts.</summary>
    public float burnDuration => data.burnDuration;
    public float startBurnTimer => data.startBurnTimer;

    /// <summary>
    /// May still point at a destroyed manager; instance reports that as null, which lets the next
    /// manager take over.
    /// </summary>
    static UIHealthBarManager? live;
    public static UIHealthBarManager? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>One trailing bar per fighter.</summary>
    public sealed class Bar
    {
        public State2D state = null!;
        /// <summary>
        /// Fractions of full health from 0 to 1. burnFrom is where the burn bar stood when the
        /// current burn was set off.
        /// </summary>
        public float health = 1f, burn = 1f, burnFrom = 1f;
        /// <summary>
        /// Seconds left of the wait and of the burn; both at 0 means no burn is pending.
        /// </summary>
        public float startBurn, burning;

        /// <summary>Follows the fighter's health: snaps up when healed, burns down after a wait when hurt.</summary>
        public void Update(float fraction, float dt, float startBurnTimer, float burnDuration)
        {
            if (fraction > health)
            {
                health = fraction;
                // Healing past the burn bar cancels the burn. A smaller heal leaves it running
                // towards the new, higher health.
                if (burn < health) { burn = health; startBurn = 0f; burning = 0f; }
            }
            else if (fraction < health)
            {
                // Only a hit with no burn pending starts the clocks. Further hits lower the target
                // but do not prolong the wait.
                if (startBurn <= 0f && burning <= 0f)
                {
                    startBurn = startBurnTimer;
                    burning = burnDuration;
                    burnFrom = burn;
                }
                health = fraction;
            }
            // The wait must reach 0 before the burn clock moves, and the burn begins on the
            // following update.
            if (startBurn > 0f) startBurn = Math.Max(0f, startBurn - dt);
            else if (burning > 0f)
            {
                burning -= dt;
                // Moves in a straight line from burnFrom to the current health. From 1 to 0.6 with
                // half the duration left gives 1 - 0.4 * 0.5 = 0.8. The last step sets the exact
                // value.
                if (burning <= 0f) { burning = 0f; burn = health; }
                else burn = burnFrom + (health - burnFrom) * (1f - burning / burnDuration);
            }
            if (burn < health) burn = health;
        }
    }

    public readonly List<Bar> items = new();
    readonly List<Character2D> found = new();

    protected override void Awake()
    {
        // Leaves before taking the reference or loading data, so the first manager stays in
        // charge.
        if (instance is not null) { EngineObject.Destroy(gameObject); return; }
        live = this;
        DataBase.Init();
        if (DataBase.Find<UIHealthManagerData>(UIHealthManagerData.GUID) is { } shipped) data = shipped;
        else Log.Warning($"{UIHealthManagerData.GUID}: not in the content; the health bars use their built-in colours.");
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the real manager.
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>
    /// Returns the new bar, or null when there is no state or it already has a bar. That refusal
    /// lets DoLateUpdate call it for each fighter every time. A new bar starts full, so a fighter
    /// already hurt is seen burning down.
    /// </summary>
    public Bar? CreateStateHealthBar(State2D? state)
    {
        if (state is null) return null;
        foreach (var b in items) if (ReferenceEquals(b.state, state)) return null;
        var bar = new Bar { state = state };
        items.Add(bar);
        return bar;
    }

    public void RemoveStateHealthBar(State2D? state) => items.RemoveAll(b => ReferenceEquals(b.state, state));

    public override void DoLateUpdate()
    {
        found.Clear();
        Entity2D.AllOf(found);
        foreach (var c in found)
            if (c.FindBehaviour<State2D>() is { } st) CreateStateHealthBar(st);
        // Runs before the update loop, which reads health from each state.
        items.RemoveAll(b => b.state is null || b.state.IsDestroyed);
        float dt = LoopTime.deltaTime;
        foreach (var b in items)
        {
            int max = b.state.GetMaxHealth();
            // The cast avoids integer division, so 45 of 60 gives 0.75; a maximum of zero or less
            // shows as empty.
            b.Update(max <= 0 ? 0f : Math.Clamp(b.state.health / (float)max, 0f, 1f), dt, startBurnTimer, burnDuration);
        }
    }

    public int SortOrder => 60;
    public DrawSpace Space => DrawSpace.World;

    public void Draw(IRenderer r)
    {
        if (GameManager.gameState != GameState.Running) return;
        foreach (var b in items)
        {
            var st = b.state;
            if (st.IsDead() || !st.gameObject.activeInHierarchy) continue;
            var at = st.transform.position2D + new Vector2(0f, verticalOffset);
            var size = new Vector2(1.5f, 0.16f);
            var min = at - new Vector2(size.X * 0.5f, 0f);
            r.FillRoundedRectangle(min - new Vector2(0.05f, 0.05f), size + new Vector2(0.1f, 0.1f), 0.1f, new Color(0f, 0f, 0f, 0.65f));
            r.FillRectangle(min, size, HudStyle.BarBack);
            if (b.burn > 0f) r.FillRectangle(min, new Vector2(size.X * b.burn, size.Y), burnBarColor);
            if (b.health > 0f) r.FillRectangle(min, new Vector2(size.X * b.health, size.Y), HudStyle.HealthColor(b.health, startHealthColor, midHealthColor, endHealthColor));
            bool human = st.entityRef is Character2D c && c.IsHumanPlayer();
            var tag = human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f);
            // The way the fighter faces, an arrow at that end of its bar: with keys the body alone does not tell it.
            if (st.entityRef is Character2D facing && facing.FindBehaviour<Fighting2D>() is { } fighting)
                DrawFacing(r, min, size, fighting.flipRight, tag);
            string label = human ? T._p("Fighter tag", "P1") : T._p("Fighter tag", "CPU");
            // Local versus: the fighter's own tag above the bar names the player; the bar keeps the lives.
            if (st.entityRef is Character2D vc && PlayerIdentity.Of(vc) is not null) label = "";
            var ls = r.MeasureText(label, 0.3f);
            int lives = Math.Clamp(st.nbLivesLeft + 1, 0, 8);
            float dots = lives * 0.16f;
            float left = at.X - (ls.X + 0.1f + dots) * 0.5f;
            // A dark backing under the tag and its lives: the arena behind may be any colour.
            r.FillRoundedRectangle(new Vector2(left - 0.08f, at.Y + size.Y + 0.03f), new Vector2(ls.X + 0.1f + dots + 0.2f, 0.38f), 0.1f, new Color(0f, 0f, 0f, 0.7f));
            r.DrawText(label, new Vector2(left, at.Y + size.Y + 0.36f), 0.3f, tag);
            for (int i = 0; i < lives; i++)
                r.FillCircle(new Vector2(left + ls.X + 0.18f + i * 0.16f, at.Y + size.Y + 0.2f), 0.055f, HudStyle.Gold);
        }
    }

    /// <summary>A small arrow just beyond the bar's end on the facing side, pointing that way.</summary>
    public static void DrawFacing(IRenderer r, Vector2 barMin, Vector2 barSize, bool right, Color color)
    {
        float cy = barMin.Y + barSize.Y * 0.5f, half = 0.16f, depth = 0.2f, gap = 0.08f;
        float baseX = right ? barMin.X + barSize.X + gap : barMin.X - gap;
        float tipX = right ? baseX + depth : baseX - depth;
        r.FillTriangle(new Vector2(baseX, cy - half), new Vector2(baseX, cy + half), new Vector2(tipX, cy), color);
    }

    public static void ResetClassState() => live = null;
}
