namespace Quillbash.Engine.UI;

/// <summary>A point of an <see cref="AnimationCurve"/>; its interpolation shapes the segment that follows it.</summary>
public readonly record struct Keyframe(float time, float value, CurveInterpolation interpolation = CurveInterpolation.Smooth);
