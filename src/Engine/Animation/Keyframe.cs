namespace Engine.Animation;

/// <summary>One key of a curve: its time, value, the tangents its eased segments use and how it runs to the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Linear, float InTangent = 0f, float OutTangent = 0f);
