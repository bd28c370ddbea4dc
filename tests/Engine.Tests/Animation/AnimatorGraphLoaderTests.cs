/*
 * Checks how AnimatorGraphLoader turns JSON text into an AnimatorGraph, and how it refuses bad
 * text. Most tests call Parse with a string and a made-up path, which serves for messages and the
 * default name; the last one calls Load against a temporary content folder. A refused graph comes
 * back as null, with its problems added to the caller's list and written to the log. The tests
 * match fragments of those messages, field paths included, so rewording a message in the loader
 * means changing the cases here.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Animation;

public class AnimatorGraphLoaderTests
{
    /// <summary>
    /// Besides the normal fields, this text exercises the leniencies the loader must keep: a //
    /// comment, a trailing comma after the last state, a lower-case "if" op, and a "comment" field
    /// on a transition. The default state is listed second, so a loader that just took the first
    /// state would be caught.
    /// </summary>
    const string Good = """
    {
      // designers may comment
      "name": "Fighter",
      "defaultState": "Idle",
      "parameters": [
        { "name": "Speed", "type": "float", "default": 0.5 },
        { "name": "Hits", "type": "int", "default": 2 },
        { "name": "Grounded", "type": "bool", "default": true },
        { "name": "Jump", "type": "trigger" }
      ],
      "states": [
        { "name": "Run", "length": 0.5, "loop": true, "transitions": [ { "to": "Idle", "conditions": [ { "param": "Speed", "op": "Less", "value": 0.1 } ] } ] },
        { "name": "Idle", "length": 1, "loop": true, "speed": 2, "tag": "calm",
          "data": { "sprite": "idle_0", "frames": 4, "flip": false },
          "transitions": [
            { "to": "Run", "conditions": [ { "param": "Speed", "op": "Greater", "value": 0.1 }, { "param": "Grounded", "op": "if" } ], "duration": 0.2 },
            { "to": "Air", "conditions": [ { "param": "Jump", "op": "If" } ] }
          ] },
        { "name": "Air", "length": 0.3, "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
      ],
      "anyState": [ { "to": "Air", "conditions": [ { "param": "Grounded", "op": "IfNot" } ], "comment": "falling" } ]
    }
    """;

    [Fact]
    public void Good_graph_loads_with_every_part()
    {
        using var log = Log.Capture();
        var g = AnimatorGraphLoader.Parse(Good, "graphs/fighter.json");
        Assert.NotNull(g);
        // A graph can load and still log, so the absence of errors is checked separately from the
        // non-null result.
        Assert.Empty(log.Errors);
        Assert.Equal("Fighter", g!.name);
        Assert.Equal("Idle", g.defaultState.name);
        // States keep their file order, which the indexes used below depend on: 1 is Idle and 2 is
        // Air.
        Assert.Equal(new[] { "Run", "Idle", "Air" }, g.states.Select(s => s.name));
        var idle = g.states[1];
        Assert.True(idle.loop);
        Assert.Equal(2f, idle.speed);
        Assert.Equal("calm", idle.tag);
        Assert.Equal("idle_0", idle.data["sprite"]);
        // Data values are kept as text whatever their JSON type: the number 4 becomes "4", and the
        // bool becomes "false" in JSON's lower case, not the "False" that bool.ToString gives.
        Assert.Equal("4", idle.data["frames"]);
        Assert.Equal("false", idle.data["flip"]);
        Assert.Equal(2, idle.transitions.Count);
        Assert.Equal(0.2f, idle.transitions[0].duration);
        // The text spells this op "if", so op names match without regard to case.
        Assert.Equal(AnimatorConditionMode.If, idle.transitions[0].conditions[1].mode);
        // Air does not loop, so its time stops at 1; an exitTime of exactly 1 can still be reached
        // and is accepted.
        Assert.True(g.states[2].transitions[0].hasExitTime);
        // Air gives no "loop" field, so this pins the default as false.
        Assert.False(g.states[2].loop);
        Assert.Single(g.anyStateTransitions);
        Assert.Equal(0.5f, g.parameters[0].defaultFloat);
        Assert.Equal(2, g.parameters[1].defaultInt);
        Assert.True(g.parameters[2].defaultBool);
        Assert.Equal(AnimatorParameterType.Trigger, g.parameters[3].type);
    }

    [Fact]
    public void Name_defaults_to_the_file_name_and_default_state_to_the_first()
    {
        var g = AnimatorGraphLoader.Parse("""{ "states": [ { "name": "A", "length": 1 }, { "name": "B", "length": 1 } ] }""", "graphs/tiny.json");
        Assert.NotNull(g);
        // The name comes from the path with its folder and extension removed: "graphs/tiny.json"
        // gives "tiny".
        Assert.Equal("tiny", g!.name);
        Assert.Equal("A", g.defaultState.name);
    }

    /// <summary>
    /// One parameter of each type, so a transition case can pair any op with any type. The spaces
    /// inside the triple quotes are needed: without them the JSON's own quote would join the
    /// delimiter. B is also a state name in WithTransition, which is no clash, since parameters and
    /// states are looked up separately.
    /// </summary>
    const string P = """ "parameters": [ { "name": "F", "type": "float" }, { "name": "I", "type": "int" }, { "name": "B", "type": "bool" }, { "name": "T", "type": "trigger" } ] """;

    /// <summary>
    /// Puts the text, unchecked, as the sole transition of state A, so problems are reported under
    /// states[0].transitions[0] and even a bare 7 can be tried. A has no "loop" and therefore does
    /// not loop, which the exitTime 1.5 case relies on.
    /// </summary>
    static string WithTransition(string transition) =>
        "{" + P + """, "states": [ { "name": "A", "length": 1, "transitions": [ """ + transition + """ ] }, { "name": "B", "length": 1 } ] }""";

    /// <summary>
    /// Each case pairs a text with the problem it must cause. "(file)" marks text that does not
    /// parse as JSON and "(root)" marks valid JSON of the wrong kind; the others name the field by
    /// its path, with indexes from 0. Repeats are reported at the later item, so two states named A
    /// give states[1].name. The number 1e999 is too large for a finite value and is refused like a
    /// non-number.
    /// </summary>
    [Theory]
    [InlineData("", "(file): not valid JSON")]
    [InlineData("{ \"states\": [ ", "(file): not valid JSON")]
    [InlineData("[1, 2]", "(root): must be a JSON object")]
    [InlineData("{ }", "states: missing")]
    [InlineData("{ \"states\": [] }", "states: empty")]
    [InlineData("{ \"states\": {} }", "states: must be an array")]
    [InlineData("{ \"stats\": [], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "stats: unknown field")]
    [InlineData("{ \"states\": [ { \"length\": 1 } ] }", "states[0].name: missing")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1, \"length\": 2 } ] }", "states[0].length: given more than once")]
    [InlineData("{ \"states\": [ { \"name\": \"\", \"length\": 1 } ] }", "states[0].name: must not be empty")]
    [InlineData("{ \"states\": [ { \"name\": 3, \"length\": 1 } ] }", "states[0].name: must be a string")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ] }", "states[0].length: missing")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 0 } ] }", "states[0].length: must be a number of seconds above 0")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": \"1\" } ] }", "states[0].length: must be a number")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1e999 } ] }", "states[0].length: must be a number")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1, \"speed\": -1 } ] }", "states[0].speed: must be a number from 0")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1, \"loop\": \"yes\" } ] }", "states[0].loop: must be true or false")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1, \"data\": { \"pose\": [1] } } ] }", "states[0].data.pose: must be a string, a number or a bool")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"length\": 1 }, { \"name\": \"A\", \"length\": 2 } ] }", "states[1].name: duplicate state 'A'")]
    [InlineData("{ \"defaultState\": \"Z\", \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "defaultState: unknown state 'Z'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"double\" } ], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "parameters[0].type: unknown type 'double'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"int\", \"default\": 1.5 } ], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "parameters[0].default: must be a whole number")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"bool\", \"default\": 1 } ], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "parameters[0].default: must be true or false")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"trigger\", \"default\": true } ], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "parameters[0].default: a trigger takes no default")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"int\" }, { \"name\": \"X\", \"type\": \"bool\" } ], \"states\": [ { \"name\": \"A\", \"length\": 1 } ] }", "parameters[1].name: duplicate parameter 'X'")]
    public void Broken_graph_is_refused_with_file_field_and_problem(string json, string fragment)
    {
        using var log = Log.Capture();
        var problems = new List<string>();
        var g = AnimatorGraphLoader.Parse(json, "graphs/broken.json", problems);
        Assert.Null(g);
        // The message must open with the file path, while the fragment may sit anywhere after it,
        // because some cases give only the start of the wording.
        Assert.Contains(problems, p => p.StartsWith("graphs/broken.json: ", StringComparison.Ordinal) && p.Contains(fragment, StringComparison.Ordinal));
        // The same problem must also reach the log as an error, so a caller that passes no list
        // still leaves a trace.
        Assert.True(log.Contains(LogLevel.Error, fragment), $"expected a logged error containing '{fragment}', got: {string.Join(" | ", problems)}");
    }

    /// <summary>
    /// These cases cover the link between a transition and the rest of the graph. The target and
    /// the parameter must exist, and the op must suit the parameter's type: If on a float, Less on
    /// a bool and IfNot on a trigger are all refused. The op "1" is refused too, so a number cannot
    /// stand in for an enum name. Conditions that could never hold are errors as well, such as an
    /// int equal to 2.5. The field canTransitionToSelf is unknown here but accepted under anyState.
    /// </summary>
    [Theory]
    [InlineData("""{ "to": "Nowhere" }""", "states[0].transitions[0].to: unknown state 'Nowhere'")]
    [InlineData("""{ "conditions": [] }""", "states[0].transitions[0].to: missing")]
    [InlineData("""{ "to": "B", "condition": [] }""", "states[0].transitions[0].condition: unknown field")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "Q", "op": "If" } ] }""", "conditions[0].param: unknown parameter 'Q'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "F", "op": "Bigger", "value": 1 } ] }""", "conditions[0].op: unknown op 'Bigger'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "F", "op": "1", "value": 1 } ] }""", "conditions[0].op: unknown op '1'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "F", "op": "Greater" } ] }""", "conditions[0].value: missing")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "F", "op": "Greater", "value": "2" } ] }""", "conditions[0].value: must be a finite number")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "F", "op": "If" } ] }""", "conditions[0].op: If does not apply to float parameter 'F'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "B", "op": "Less", "value": 1 } ] }""", "conditions[0].op: Less does not apply to bool parameter 'B'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "T", "op": "IfNot" } ] }""", "conditions[0].op: IfNot does not apply to trigger parameter 'T'")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "B", "op": "If", "value": 1 } ] }""", "conditions[0].value: If takes no value")]
    [InlineData("""{ "to": "B", "conditions": [ { "param": "I", "op": "Equals", "value": 2.5 } ] }""", "int parameter 'I' can never equal 2.5")]
    [InlineData("""{ "to": "B", "exitTime": -0.1 }""", "transitions[0].exitTime: must be a normalized time")]
    [InlineData("""{ "to": "B", "exitTime": 1.5 }""", "transitions[0].exitTime: 1.5 is never reached: a non-looping state stops at 1")]
    [InlineData("""{ "to": "B", "duration": -1 }""", "transitions[0].duration: must be a number of seconds")]
    [InlineData("""{ "to": "B", "canTransitionToSelf": true }""", "transitions[0].canTransitionToSelf: unknown field")]
    [InlineData("""7""", "states[0].transitions[0]: must be an object")]
    public void Broken_transition_is_refused_with_its_path(string transition, string fragment)
    {
        var problems = new List<string>();
        using var _ = Log.Capture();
        Assert.Null(AnimatorGraphLoader.Parse(WithTransition(transition), "graphs/t.json", problems));
        // Fragments may begin partway along the path, as "conditions[0].op" does, hence a search
        // within the message and not a match from its start.
        Assert.Contains(problems, p => p.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void Any_state_transition_that_would_always_fire_is_refused()
    {
        var problems = new List<string>();
        using var _ = Log.Capture();
        // With no conditions and canTransitionToSelf on, this transition would restart A at every
        // step, so the graph is refused at load time.
        var json = """{ "states": [ { "name": "A", "length": 1 } ], "anyState": [ { "to": "A", "canTransitionToSelf": true } ] }""";
        Assert.Null(AnimatorGraphLoader.Parse(json, "graphs/a.json", problems));
        Assert.Contains(problems, p => p.Contains("anyState[0]: an any-state transition without conditions", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_is_reported_not_just_the_first()
    {
        var problems = new List<string>();
        using var _ = Log.Capture();
        // Three separate faults: a negative length, an unknown target in the same state, and a
        // missing length in the next state. The loader has to carry on after each one to find them
        // all.
        var json = """{ "states": [ { "name": "A", "length": -1, "transitions": [ { "to": "Q" } ] }, { "name": "B" } ] }""";
        Assert.Null(AnimatorGraphLoader.Parse(json, "graphs/m.json", problems));
        Assert.Contains(problems, p => p.Contains("states[0].length", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("states[0].transitions[0].to: unknown state 'Q'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("states[1].length: missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_reads_from_the_content_folder_and_refuses_missing_or_escaping_paths()
    {
        var dir = Directory.CreateTempSubdirectory("zonka-graphs-");
        // The content root is static and shared by the whole process, so the old value is saved
        // here and put back in the finally block even when an assertion fails.
        var oldRoot = ContentPaths.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "graphs"));
            File.WriteAllText(Path.Combine(dir.FullName, "graphs", "fighter.json"), Good);
            ContentPaths.Root = dir.FullName;
            using var log = Log.Capture();
            Assert.NotNull(AnimatorGraphLoader.Load("graphs/fighter.json"));
            // A missing file yields null and a logged error, not an exception.
            Assert.Null(AnimatorGraphLoader.Load("graphs/missing.json"));
            Assert.True(log.Contains(LogLevel.Error, "graphs/missing.json: file not found"));
            // The path climbs out of the content root with "..", and Load must return null for it.
            Assert.Null(AnimatorGraphLoader.Load("../graphs/fighter.json"));
        }
        finally
        {
            // Restored before the folder is deleted, so the root is not left pointing at a folder
            // that is gone.
            ContentPaths.Root = oldRoot;
            dir.Delete(recursive: true);
        }
    }
}
