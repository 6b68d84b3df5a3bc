/*
 * Pairs a reset flag with a code and compares them as one value. All four ordering operators go
 * through CompareTo, which returns 0 exactly when Equals is true, so order and equality agree.
 * Being a mutable struct, a copy can be changed without touching its source.
 */
namespace Orvandel.Core.Controllers.Scenes;

/// <summary>What the veto hook decides for an accepted move: reset the entered behaviour, and the code the move publishes.</summary>
public struct SceneResult : IEquatable<SceneResult>, IComparable<SceneResult>
{
    public SceneResult(bool mustResetState, int resultCode)
    {
        MustResetState = mustResetState;
        ResultCode = resultCode;
    }

    /// <summary>
    /// Same as default(SceneResult); each read builds a new value, so changing one never alters the
    /// next.
    /// </summary>
    public static SceneResult Default => new(false, 0);

    public bool MustResetState { get; set; }

    public int ResultCode { get; set; }

    public static bool operator ==(SceneResult left, SceneResult right) => left.Equals(right);

    public static bool operator !=(SceneResult left, SceneResult right) => !left.Equals(right);

    public static bool operator <(SceneResult left, SceneResult right) => left.CompareTo(right) < 0;

    public static bool operator >(SceneResult left, SceneResult right) => left.CompareTo(right) > 0;

    public static bool operator <=(SceneResult left, SceneResult right) => left.CompareTo(right) <= 0;

    public static bool operator >=(SceneResult left, SceneResult right) => left.CompareTo(right) >= 0;

    public readonly bool Equals(SceneResult other) => MustResetState == other.MustResetState && ResultCode == other.ResultCode;

    public override readonly bool Equals(object? obj) => obj is SceneResult other && Equals(other);

    /// <summary>
    /// Must hash the same two members that Equals compares, or equal results could miss each other
    /// in hashed collections.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(MustResetState, ResultCode);

    /// <summary>The reset flag first (false before true), then the code.</summary>
    public readonly int CompareTo(SceneResult other)
    {
        // (false, 9) sorts before (true, 1) because the flag decides; (true, 1) against (true, 4)
        // ties here and falls to the code.
        var byReset = MustResetState.CompareTo(other.MustResetState);
        return byReset != 0 ? byReset : ResultCode.CompareTo(other.ResultCode);
    }

    public override readonly string ToString() => $"({MustResetState}, {ResultCode})";
}
