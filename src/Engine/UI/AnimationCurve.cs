namespace Quillbash.Engine.UI;

/// <summary>
/// A value over time from keyframes, for widget animations. Before the first key and after the
/// last the curve holds the end values; a curve without keys evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keyframes)
    {
        keys = (keyframes ?? Array.Empty<Keyframe>()).Where(k => float.IsFinite(k.time) && float.IsFinite(k.value))
            .OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, CurveInterpolation.Linear), new Keyframe(t1, v1, CurveInterpolation.Linear));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        float u = span > 0f ? (time - a.time) / span : 1f;
        if (a.interpolation == CurveInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return a.value + (b.value - a.value) * u;
    }
}
