/*
 * Pins down the rules by which an Animator moves through its AnimatorGraph: transition order,
 * triggers, exit times, speed, crossfades and warnings. A typical test opens a HeadlessHost,
 * builds a small graph, puts an animator on it with Make, sets parameters and then calls Advance,
 * after which the current state shows which transition fired. Parameters are only weighed when
 * time advances, so the order of setters and Advance calls matters. The last test loads a graph
 * from JSON and drives it frame by frame like an AI.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Manual mode is the default, so time moves only by the Advance calls of the test. Assigning
    /// the graph already enters its default state, so a test can read CurrentStateName without a
    /// first step.
    /// </summary>
    static Animator Make(AnimatorGraph graph, AnimatorUpdateMode mode = AnimatorUpdateMode.Manual)
    {
        var go = new GameObject("anim");
        var a = go.AddComponent<Animator>();
        a.updateMode = mode;
        a.graph = graph;
        return a;
    }

    /// <summary>
    /// The threshold can stay 0 for If conditions, which the tests put on bools and triggers.
    /// </summary>
    static AnimatorCondition C(string p, AnimatorConditionMode m, float v = 0) => new(p, m, v);

    [Fact]
    public void StringToHash_is_FNV1a_of_utf8_and_stable()
    {
        // Published FNV-1a 32-bit vectors.
        Assert.Equal(unchecked((int)0x811c9dc5u), Animator.StringToHash(""));
        // These literals exceed int.MaxValue, so the constant cast compiles only inside unchecked;
        // the 32 bits stay the same and the int comes out negative.
        Assert.Equal(unchecked((int)0xe40c292cu), Animator.StringToHash("a"));
        Assert.Equal(unchecked((int)0xbf9cf968u), Animator.StringToHash("foobar"));
        Assert.NotEqual(Animator.StringToHash("Root"), Animator.StringToHash("root"));
        Assert.Equal(Animator.StringToHash("é"), Animator.StringToHash("\u00e9"));
    }

    /// <summary>
    /// Both exits of Idle need Dist below 3 and First also needs HasTarget. If Second were listed
    /// first it would win every time, and First could not be reached.
    /// </summary>
    [Fact]
    public void Transitions_are_checked_in_order_and_all_conditions_must_hold()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[]
            {
                new AnimatorState("Idle", 1, loop: true, transitions: new[]
                {
                    new AnimatorTransition("First", new[] { C("Dist", AnimatorConditionMode.Less, 3), C("HasTarget", AnimatorConditionMode.If) }),
                    new AnimatorTransition("Second", new[] { C("Dist", AnimatorConditionMode.Less, 3) }),
                }),
                new AnimatorState("First", 1),
                new AnimatorState("Second", 1),
            },
            new[] { AnimatorParameter.Float("Dist", 10), AnimatorParameter.Bool("HasTarget") });

        var a = Make(g);
        a.SetBool("HasTarget", true);
        a.Advance(0.1f);
        Assert.Equal("Idle", a.CurrentStateName); // Dist 10: neither holds

        a.SetFloat("Dist", 2);
        a.SetBool("HasTarget", true);
        a.Advance(0.1f);
        Assert.Equal("First", a.CurrentStateName); // both hold: the first listed wins

        // A second animator on the same graph starts from the graph's defaults: the values set on
        // the first one are not shared.
        var b = Make(g);
        b.SetFloat("Dist", 2); // HasTarget false: only the second holds
        b.Advance(0.1f);
        Assert.Equal("Second", b.CurrentStateName);
    }

    /// <summary>
    /// Greater and Less are strict, so 5 against 5 fires neither. The threshold is a float even
    /// though the parameter is an int.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 5, 5, false)]
    [InlineData(AnimatorConditionMode.Greater, 6, 5, true)]
    [InlineData(AnimatorConditionMode.Less, 5, 5, false)]
    [InlineData(AnimatorConditionMode.Less, 4, 5, true)]
    [InlineData(AnimatorConditionMode.Equals, 5, 5, true)]
    [InlineData(AnimatorConditionMode.Equals, 4, 5, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 4, 5, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 5, 5, false)]
    public void Int_comparisons(AnimatorConditionMode mode, int value, float threshold, bool fires)
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[] { new AnimatorState("A", 1, transitions: new[] { new AnimatorTransition("B", new[] { C("N", mode, threshold) }) }), new AnimatorState("B", 1) },
            new[] { AnimatorParameter.Int("N") });
        var a = Make(g);
        a.SetInt("N", value);
        // A hundredth of the state's length is enough, because a transition without an exit time
        // depends on its conditions alone.
        a.Advance(0.01f);
        Assert.Equal(fires ? "B" : "A", a.CurrentStateName);
    }

    /// <summary>
    /// Both states leave on the same trigger, so a trigger that outlived its transition would send
    /// the animator straight back to A.
    /// </summary>
    [Fact]
    public void Trigger_is_consumed_once_by_the_transition_that_uses_it()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[]
            {
                new AnimatorState("A", 1, true, transitions: new[] { new AnimatorTransition("B", new[] { C("Go", AnimatorConditionMode.If) }) }),
                new AnimatorState("B", 1, true, transitions: new[] { new AnimatorTransition("A", new[] { C("Go", AnimatorConditionMode.If) }) }),
            },
            new[] { AnimatorParameter.Trigger("Go") });
        var a = Make(g);
        var entered = new List<string>();
        // The event carries a state hash, which FindState turns into an index into g.states.
        // Subscribing after Make keeps the entry into the default state out of the list.
        a.StateEntered += h => entered.Add(g.states[g.FindState(h)].name);

        a.SetTrigger("Go");
        Assert.True(a.GetTrigger("Go"));
        a.Advance(0.1f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.False(a.GetTrigger("Go"));
        a.Advance(0.1f);
        a.Advance(0.1f);
        Assert.Equal("B", a.CurrentStateName); // not bounced back: the trigger was used up
        Assert.Equal(new[] { "B" }, entered);

        a.SetTrigger("Go");
        // Resetting before the next Advance withdraws the request, since a trigger has no effect
        // until time advances.
        a.ResetTrigger("Go");
        a.Advance(0.1f);
        Assert.Equal("B", a.CurrentStateName);
    }

    /// <summary>
    /// Only a trigger named in the conditions of the firing transition is used up. Here A leaves on
    /// Flag, so Go survives until B uses it.
    /// </summary>
    [Fact]
    public void Trigger_not_used_by_the_firing_transition_stays_set()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[]
            {
                new AnimatorState("A", 1, true, transitions: new[] { new AnimatorTransition("B", new[] { C("Flag", AnimatorConditionMode.If) }) }),
                new AnimatorState("B", 1, true, transitions: new[] { new AnimatorTransition("C", new[] { C("Go", AnimatorConditionMode.If) }) }),
                new AnimatorState("C", 1),
            },
            new[] { AnimatorParameter.Bool("Flag"), AnimatorParameter.Trigger("Go") });
        var a = Make(g);
        a.SetBool("Flag", true);
        a.SetTrigger("Go");
        // One Advance takes one transition here: Go is already set when B is entered, yet C is
        // reached only by the next call.
        a.Advance(0.1f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.True(a.GetTrigger("Go"));
        a.Advance(0.1f);
        Assert.Equal("C", a.CurrentStateName);
        Assert.False(a.GetTrigger("Go"));
    }

    /// <summary>
    /// Exit time is a fraction of the state's length: 0.8 of 0.5 s is 0.4 s. Reaching it exactly is
    /// enough, and the transition needs no conditions.
    /// </summary>
    [Fact]
    public void Exit_time_waits_for_normalized_time()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[]
        {
            new AnimatorState("Attack", 0.5f, transitions: new[] { new AnimatorTransition("Idle", exitTime: 0.8f) }),
            new AnimatorState("Idle", 1, true),
        });
        var a = Make(g);
        a.Advance(0.3f); // 0.6
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.Equal(0.6f, a.normalizedTime, 4);
        a.Advance(0.1f); // 0.8
        Assert.Equal("Idle", a.CurrentStateName);
        // The new state starts at zero; the step that fired the transition does not count towards
        // it.
        Assert.Equal(0f, a.normalizedTime);
    }

    [Fact]
    public void Normalized_time_grows_past_one_when_looping_and_stops_at_one_otherwise()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("Loop", 0.5f, loop: true), new AnimatorState("Once", 0.5f) });
        var a = Make(g);
        // 1.25 s over a length of 0.5 s gives 2.5: two whole loops and half of the third.
        a.Advance(1.25f);
        Assert.Equal(2.5f, a.normalizedTime, 4);
        a.Play("Once");
        // 2 s over 0.5 s would be 4, but a state that does not loop is held at 1.
        a.Advance(2f);
        Assert.Equal(1f, a.normalizedTime);
    }

    /// <summary>
    /// In Walk two transitions hold at once, its own to Run and the any-state one to Root, so the
    /// result shows which list is read first.
    /// </summary>
    [Fact]
    public void Any_state_transitions_come_first_and_skip_the_current_state()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[]
            {
                new AnimatorState("Root", 1, true),
                new AnimatorState("Walk", 1, true, transitions: new[] { new AnimatorTransition("Run", new[] { C("Fast", AnimatorConditionMode.If) }) }),
                new AnimatorState("Run", 1, true),
            },
            new[] { AnimatorParameter.Bool("Dead"), AnimatorParameter.Bool("Fast") },
            new[] { new AnimatorTransition("Root", new[] { C("Dead", AnimatorConditionMode.If) }) });
        var a = Make(g);
        a.Play("Walk");
        a.SetBool("Fast", true);
        a.SetBool("Dead", true);
        a.Advance(0.1f);
        Assert.Equal("Root", a.CurrentStateName);

        int entries = 0;
        // Subscribed after Root was reached, so the counter sees re-entries only.
        a.StateEntered += _ => entries++;
        a.Advance(0.5f);
        a.Advance(0.5f);
        Assert.Equal(0, entries); // Dead still true, but no re-entering Root
        // Two steps of 0.5 s add up to one full loop, which also proves that Root was not
        // restarted in between.
        Assert.Equal(1f, a.normalizedTime, 4);
    }

    [Fact]
    public void Any_state_transition_to_self_restarts_when_allowed()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[] { new AnimatorState("Hit", 1, true) },
            new[] { AnimatorParameter.Trigger("Hurt") },
            new[] { new AnimatorTransition("Hit", new[] { C("Hurt", AnimatorConditionMode.If) }, canTransitionToSelf: true) });
        var a = Make(g);
        // Moves the state off zero first, so that the zero at the end can only come from a
        // restart.
        a.Advance(0.5f);
        a.SetTrigger("Hurt");
        a.Advance(0.1f);
        // The restart leaves 0 and not 0.1, as the time of the firing step is not carried over.
        Assert.Equal(0f, a.timeInState);
    }

    [Fact]
    public void Play_by_name_and_by_hash_start_from_the_beginning_and_raise_entered()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("Root", 1, true), new AnimatorState("Block", 2, true) }, defaultState: "Root");
        var a = Make(g);
        Assert.Equal(Animator.StringToHash("Root"), a.CurrentStateHash);
        var seen = new List<int>();
        a.StateEntered += seen.Add;
        a.Play(Animator.StringToHash("Block"));
        Assert.Equal("Block", a.CurrentStateName);
        a.Advance(1f);
        Assert.Equal(0.5f, a.normalizedTime, 4);
        // Playing the state that is already current still rewinds it and raises StateEntered.
        a.Play("Block");
        Assert.Equal(0f, a.normalizedTime);
        // The second argument is a normalized start: 0.25 of Block's 2 s is 0.5 s in.
        a.Play("Block", 0.25f);
        Assert.Equal(0.25f, a.normalizedTime, 4);
        // Three Play calls give three events, and the Advance between them adds none.
        Assert.Equal(new[] { Animator.StringToHash("Block"), Animator.StringToHash("Block"), Animator.StringToHash("Block") }, seen);
    }

    [Fact]
    public void Unknown_state_or_parameter_changes_nothing_and_warns_once()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("Root", 1, true) }, new[] { AnimatorParameter.Int("N") });
        var a = Make(g);
        // Opened after Make, so the captured warnings come from the calls below.
        using var log = Log.Capture();
        a.Play("Nope");
        a.Play("Nope");
        // N is an Int, so the write is dropped with a warning that names the real kind, and N
        // keeps its 0.
        a.SetFloat("N", 3f);   // wrong kind
        a.SetInt("Missing", 1);
        Assert.Equal("Root", a.CurrentStateName);
        Assert.Equal(0, a.GetInt("N"));
        // Two failed calls leave a single warning, which keeps a mistake repeated on each frame
        // from flooding the log.
        Assert.Single(log.Warnings, w => w.Contains("'Nope'", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("'N'", StringComparison.Ordinal) && w.Contains("Int", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("'Missing'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A slot is looked up once by hash and kind and then used for repeated writes without a
    /// search. A hash that is unknown or belongs to another kind gives -1.
    /// </summary>
    [Fact]
    public void A_parameter_set_through_its_slot_drives_transitions_as_one_set_by_name()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[] { new AnimatorState("Idle", 1, loop: true, transitions: new[] { new AnimatorTransition("Near", new[] { C("Dist", AnimatorConditionMode.Less, 3), C("HasTarget", AnimatorConditionMode.If) }) }), new AnimatorState("Near", 1) },
            new[] { AnimatorParameter.Int("N"), AnimatorParameter.Float("Dist", 10), AnimatorParameter.Bool("HasTarget") });
        var a = Make(g);
        using var log = Log.Capture();
        int dist = a.ParameterSlot(Animator.StringToHash("Dist"), AnimatorParameterType.Float);
        int target = a.ParameterSlot(Animator.StringToHash("HasTarget"), AnimatorParameterType.Bool);
        int n = a.ParameterSlot(Animator.StringToHash("N"), AnimatorParameterType.Int);
        int wrongKind = a.ParameterSlot(Animator.StringToHash("N"), AnimatorParameterType.Float);
        int missing = a.ParameterSlot(Animator.StringToHash("Missing"), AnimatorParameterType.Bool);
        Assert.Equal(-1, wrongKind);
        Assert.Equal(-1, missing);
        Assert.Contains(log.Warnings, w => w.Contains("'N'", StringComparison.Ordinal) && w.Contains("Int", StringComparison.Ordinal));
        // The caller passes only a hash, so the warning may show the name or the number; either is
        // accepted, but just one warning. The invariant culture fixes how the number is written.
        Assert.Single(log.Warnings, w => w.Contains("Missing", StringComparison.Ordinal) || w.Contains(Animator.StringToHash("Missing").ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        a.SetIntAt(n, 7);
        a.SetFloatAt(dist, 2f);
        // Writes through slot -1 are ignored, so a caller need not test the slot; N still reads 7
        // below.
        a.SetFloatAt(wrongKind, 99f);
        a.SetBoolAt(missing, true);
        Assert.Equal(7, a.GetInt("N"));
        Assert.Equal(2f, a.GetFloat("Dist"));
        // Dist is 2 and passes, but HasTarget is still false, and both conditions are needed.
        a.Advance(0.1f);
        Assert.Equal("Idle", a.CurrentStateName); // no target yet
        a.SetBoolAt(target, true);
        a.Advance(0.1f);
        Assert.Equal("Near", a.CurrentStateName);
    }

    [Fact]
    public void Speed_zero_freezes_time_and_transitions()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[] { new AnimatorState("A", 1, true, transitions: new[] { new AnimatorTransition("B", new[] { C("Go", AnimatorConditionMode.If) }) }), new AnimatorState("B", 1) },
            new[] { AnimatorParameter.Trigger("Go") });
        var a = Make(g, AnimatorUpdateMode.Normal);
        // In Normal mode the host's frames drive the animator: 30 frames of 1/60 s give half of
        // the 1 s state.
        host.Step(30);
        float before = a.normalizedTime;
        Assert.Equal(0.5f, before, 3);
        a.speed = 0f;
        a.SetTrigger("Go");
        host.Step(30);
        // Even a direct Advance is multiplied by the speed of 0, and no transition is taken while
        // time stands still.
        a.Advance(1f);
        Assert.Equal(before, a.normalizedTime);
        Assert.Equal("A", a.CurrentStateName);
        // The trigger set during the freeze was kept, so it fires on the first step with a speed
        // above zero.
        a.speed = 2f;
        a.Advance(0.1f);
        Assert.Equal("B", a.CurrentStateName);
    }

    [Fact]
    public void State_speed_multiplies_animator_speed()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("A", 1, true, speed: 2f) });
        var a = Make(g);
        a.speed = 0.5f;
        // 0.5 s times animator speed 0.5 times state speed 2 is 0.5 s of a 1 s state.
        a.Advance(0.5f);
        Assert.Equal(0.5f, a.normalizedTime, 4);
    }

    [Fact]
    public void Manual_mode_ignores_rendered_frames_and_unscaled_mode_uses_real_time()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("A", 1, true) });
        var manual = Make(g, AnimatorUpdateMode.Manual);
        var unscaled = Make(g, AnimatorUpdateMode.UnscaledTime);
        host.Step(1); // runs Start
        // The two deltas differ to show which clock is read: real time gives 0.5 plus the 1/60 of
        // the first step, while the loop delta would give 0.25 plus 1/60.
        host.Loop.RunFrame(0, realDelta: 0.5, loopDelta: 0.25);
        Assert.Equal(0f, manual.normalizedTime);
        Assert.Equal(0.5f + 1f / 60f, unscaled.normalizedTime, 4);
    }

    [Fact]
    public void Crossfade_reports_the_previous_state_until_its_duration_passes()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g",
            new[] { new AnimatorState("A", 1, true, transitions: new[] { new AnimatorTransition("B", new[] { C("Go", AnimatorConditionMode.If) }, duration: 0.2f) }), new AnimatorState("B", 1, true) },
            new[] { AnimatorParameter.Bool("Go") });
        var a = Make(g);
        a.SetBool("Go", true);
        // The state changes at once; only the blend goes on, with A reported as the previous
        // state.
        a.Advance(0.01f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.True(a.IsInTransition);
        Assert.Equal(Animator.StringToHash("A"), a.PreviousStateHash);
        a.Advance(0.1f);
        // 0.1 of 0.2 s is 0.5. The 0.01 s step that fired the transition is not part of the fade,
        // or the weight would be 0.55.
        Assert.Equal(0.5f, a.TransitionWeight, 3);
        a.Advance(0.1f);
        Assert.False(a.IsInTransition);
        Assert.Equal(1f, a.TransitionWeight);
    }

    [Fact]
    public void Assigning_a_graph_resets_parameters_to_defaults()
    {
        using var host = new HeadlessHost();
        var g = new AnimatorGraph("g", new[] { new AnimatorState("A", 1), new AnimatorState("B", 1) },
            new[] { AnimatorParameter.Float("F", 1.5f), AnimatorParameter.Int("I", 7), AnimatorParameter.Bool("B", true) }, defaultState: "B");
        var a = Make(g);
        a.SetFloat("F", 9);
        a.Play("A");
        // Assigning the same graph object again is still a full reset of both parameters and
        // state.
        a.graph = g;
        Assert.Equal(1.5f, a.GetFloat("F"));
        Assert.Equal(7, a.GetInt("I"));
        Assert.True(a.GetBool("B"));
        // The default is B although A is listed first, so the named default counts and not the
        // order.
        Assert.Equal("B", a.CurrentStateName);
    }

    /// <summary>
    /// Errors in a graph surface when it is built, not when a transition is tried. The first graph
    /// points to a state that does not exist.
    /// </summary>
    [Fact]
    public void Graph_built_in_code_rejects_dangling_references()
    {
        Assert.Throws<ArgumentException>(() => new AnimatorGraph("g", new[] { new AnimatorState("A", 1, transitions: new[] { new AnimatorTransition("Z") }) }));
        // The target A exists here, so the rejection comes from asking If of a Float parameter.
        Assert.Throws<ArgumentException>(() => new AnimatorGraph("g",
            new[] { new AnimatorState("A", 1, transitions: new[] { new AnimatorTransition("A", new[] { C("F", AnimatorConditionMode.If) }) }) },
            new[] { AnimatorParameter.Float("F") }));
    }

    [Fact]
    public void Loaded_graph_drives_an_ai_like_decision_loop()
    {
        using var host = new HeadlessHost();
        // In Root the far-target transition is listed before the attack: with a target beyond 3
        // the animator moves, and nearer it falls through to AttackQuick.
        var json = """
        {
          "defaultState": "Root",
          "parameters": [
            { "name": "HasTarget", "type": "bool" }, { "name": "TargetDist", "type": "float" },
            { "name": "WaitFrames", "type": "int" }, { "name": "IsInSafety", "type": "bool", "default": true }
          ],
          "states": [
            { "name": "Root", "length": 1, "loop": true, "transitions": [
              { "to": "MoveToTarget", "conditions": [ { "param": "HasTarget", "op": "If" }, { "param": "TargetDist", "op": "Greater", "value": 3 } ] },
              { "to": "AttackQuick", "conditions": [ { "param": "HasTarget", "op": "If" } ] } ] },
            { "name": "MoveToTarget", "length": 1, "loop": true, "transitions": [
              { "to": "Root", "conditions": [ { "param": "WaitFrames", "op": "Greater", "value": 10 } ] } ] },
            { "name": "AttackQuick", "length": 1, "loop": true, "transitions": [
              { "to": "Root", "conditions": [ { "param": "HasTarget", "op": "IfNot" } ] } ] },
            { "name": "ReturnToSafety", "length": 1, "loop": true, "transitions": [
              { "to": "Root", "conditions": [ { "param": "IsInSafety", "op": "If" } ] } ] }
          ],
          "anyState": [ { "to": "ReturnToSafety", "conditions": [ { "param": "IsInSafety", "op": "IfNot" } ] } ]
        }
        """;
        var g = AnimatorGraphLoader.Parse(json, "graphs/ai.json");
        Assert.NotNull(g);
        var a = Make(g!);
        int wait = 0, prev = 0;
        var visited = new List<string>();
        // Plays one AI tick: it counts how many ticks in a row began in the same state, writes the
        // inputs, advances 1/60 s and notes the state when it changes. The count starts again at 1
        // in a new state.
        void Frame(bool hasTarget, float dist, bool safe)
        {
            int h = a.CurrentStateHash;
            wait = h == prev ? wait + 1 : 1;
            prev = h;
            a.SetBool("HasTarget", hasTarget);
            a.SetFloat("TargetDist", dist);
            a.SetInt("WaitFrames", wait);
            a.SetBool("IsInSafety", safe);
            a.Advance(1f / 60f);
            if (visited.Count == 0 || visited[^1] != a.CurrentStateName) visited.Add(a.CurrentStateName);
        }
        // The first tick goes from Root to MoveToTarget. The second counts 1 there and the twelfth
        // counts 11, the first value above 10, so this loop ends back in Root.
        for (int i = 0; i < 12; i++) Frame(true, 6, true);
        // Each tick from here changes state once: a target at 1 starts the attack, losing it
        // returns to Root, leaving safety fires the any-state transition, and regaining it leads
        // back to Root.
        Frame(true, 1, true);
        Frame(false, 0, true);
        Frame(false, 0, false);
        Frame(false, 0, true);
        Assert.Equal(new[] { "MoveToTarget", "Root", "AttackQuick", "Root", "ReturnToSafety", "Root" }, visited);
    }
}
