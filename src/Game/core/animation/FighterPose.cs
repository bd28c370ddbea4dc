using System.Globalization;
using Quillbash.Engine;

/// <summary>
/// A pose of the code-drawn figure, for a fighter facing forwards (+x). Angles are degrees from
/// straight down, forwards positive (90 = held out in front, 180 = straight up); lengths are
/// multipliers of the limb's rest length; lean and bob are fractions of the figure's width and height.
/// </summary>
public struct FighterPose
{
    /// <summary>Shoulders and head ahead of the hips (negative leans back).</summary>
    public float lean;
    /// <summary>0 standing, 1 deep crouch: lowers the hips and bends the legs.</summary>
    public float crouch;
    /// <summary>Positive flattens and widens the figure, negative stretches it.</summary>
    public float squash;
    /// <summary>Whole-figure lift.</summary>
    public float bob;
    public float legF, legB;
    /// <summary>Leg length multipliers (a tucked leg is short).</summary>
    public float legLenF, legLenB;
    public float armF, armB;
    public float reachF, reachB;

    public static FighterPose Neutral => new()
    {
        legF = 12f, legB = -12f, legLenF = 1f, legLenB = 1f,
        armF = 60f, armB = -20f, reachF = 1f, reachB = 1f,
    };

    internal const int CHANNELS = 12;
    internal static readonly string[] ChannelNames =
        { "lean", "crouch", "squash", "bob", "legF", "legB", "legLenF", "legLenB", "armF", "armB", "reachF", "reachB" };

    internal float Get(int i) => i switch
    {
        0 => lean, 1 => crouch, 2 => squash, 3 => bob, 4 => legF, 5 => legB,
        6 => legLenF, 7 => legLenB, 8 => armF, 9 => armB, 10 => reachF, _ => reachB,
    };

    internal void Set(int i, float v)
    {
        switch (i)
        {
            case 0: lean = v; break;
            case 1: crouch = v; break;
            case 2: squash = v; break;
            case 3: bob = v; break;
            case 4: legF = v; break;
            case 5: legB = v; break;
            case 6: legLenF = v; break;
            case 7: legLenB = v; break;
            case 8: armF = v; break;
            case 9: armB = v; break;
            case 10: reachF = v; break;
            default: reachB = v; break;
        }
    }

    public static FighterPose Lerp(in FighterPose a, in FighterPose b, float t)
    {
        var p = new FighterPose();
        for (int i = 0; i < CHANNELS; i++) p.Set(i, a.Get(i) + (b.Get(i) - a.Get(i)) * t);
        return p;
    }

    /// <summary>
    /// The pose of an animator state at a normalized time: the state's data holds "keys" (the
    /// normalized times of its key poses, rising, e.g. "0,0.4,1") and one comma list per channel
    /// with a value per key (or a single value for the whole state). A looping state wraps its time;
    /// a state without pose data, or with broken data (logged once), stands neutral.
    /// </summary>
    public static FighterPose Evaluate(AnimatorState? state, float normalizedTime)
    {
        if (state is null) return Neutral;
        var track = PoseTrack.For(state);
        if (track is null) return Neutral;
        float t = state.loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        return track.Sample(t);
    }

    /// <summary>Reads the pose keys of every state of a graph now, so the fight never pauses to read one.</summary>
    public static void Prepare(AnimatorGraph? graph)
    {
        if (graph is null) return;
        var states = graph.states;
        for (int i = 0; i < states.Count; i++) PoseTrack.For(states[i]);
    }

    /// <summary>Parsed pose keys of one state; parsed on first use and kept.</summary>
    internal sealed class PoseTrack
    {
        static readonly Dictionary<AnimatorState, PoseTrack?> cache = new();

        readonly float[] keys;
        readonly FighterPose[] poses;

        PoseTrack(float[] keys, FighterPose[] poses) { this.keys = keys; this.poses = poses; }

        public static PoseTrack? For(AnimatorState state)
        {
            if (cache.TryGetValue(state, out var known)) return known;
            var track = Parse(state, out var problem);
            if (problem is not null) Log.Warning($"Fighter pose of state '{state.name}': {problem}; the figure stands neutral in it.");
            cache[state] = track;
            return track;
        }

        public FighterPose Sample(float t)
        {
            if (keys.Length == 1 || t <= keys[0]) return poses[0];
            for (int i = 1; i < keys.Length; i++)
            {
                if (t > keys[i]) continue;
                float span = keys[i] - keys[i - 1];
                float k = span > 0f ? (t - keys[i - 1]) / span : 1f;
                // Ease in and out between key poses so strikes snap and settle.
                k = k * k * (3f - 2f * k);
                return Lerp(poses[i - 1], poses[i], k);
            }
            return poses[^1];
        }

        internal static PoseTrack? Parse(AnimatorState state, out string? problem)
        {
            problem = null;
            var data = state.data;
            bool any = data.ContainsKey("keys");
            foreach (var n in ChannelNames) any |= data.ContainsKey(n);
            if (!any) return null;

            float[] keys = { 0f };
            if (data.TryGetValue("keys", out var keyText))
            {
                if (!TryList(keyText, out keys) || keys.Length == 0) { problem = $"keys '{keyText}' is not a list of numbers"; return null; }
                for (int i = 0; i < keys.Length; i++)
                {
                    if (keys[i] < 0f || keys[i] > 1f) { problem = "keys must lie between 0 and 1"; return null; }
                    if (i > 0 && keys[i] <= keys[i - 1]) { problem = "keys must rise"; return null; }
                }
            }
            var poses = new FighterPose[keys.Length];
            for (int k = 0; k < poses.Length; k++) poses[k] = Neutral;
            for (int c = 0; c < CHANNELS; c++)
            {
                if (!data.TryGetValue(ChannelNames[c], out var text)) continue;
                if (!TryList(text, out var values)) { problem = $"{ChannelNames[c]} '{text}' is not a list of numbers"; return null; }
                if (values.Length != 1 && values.Length != keys.Length)
                {
                    problem = $"{ChannelNames[c]} has {values.Length} values for {keys.Length} keys";
                    return null;
                }
                for (int k = 0; k < poses.Length; k++) poses[k].Set(c, values[values.Length == 1 ? 0 : k]);
            }
            return new PoseTrack(keys, poses);
        }

        static bool TryList(string text, out float[] values)
        {
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            values = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                    return false;
            }
            return true;
        }
    }
}
