using Engine.Objects;

namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// One state of a root scene, an editor-made asset shared by scenes and managers. Its value is its
/// identity for equality, hashing and ordering; the state machine itself matches states by asset.
/// </summary>
#pragma warning disable CA1036 // No comparison or equality operators: == stays the identity by which states are matched.
public sealed class SceneState : DataAsset, IEquatable<SceneState>, IComparable<SceneState>
#pragma warning restore CA1036
{
    internal int _value;
    internal string _description = string.Empty;

    private string _name = string.Empty;

    public SceneState()
    {
    }

    public SceneState(string name, int value, string description = "")
    {
        Name = name;
        _value = value;
        Description = description;
    }

    /// <summary>The asset's name, trimmed; empty for no name.</summary>
    public override string Name
    {
        get => _name;
        set => _name = string.IsNullOrEmpty(value) ? string.Empty : value.Trim();
    }

    public int Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>The description without leading blanks (trimmed at both ends before the asset is saved).</summary>
    public string Description
    {
        get => _description;
        set => _description = string.IsNullOrEmpty(value) ? string.Empty : value.TrimStart();
    }

    public bool Equals(SceneState? other) => other is not null && _value == other._value;

    public override bool Equals(object? obj) => obj is SceneState other && Equals(other);

    public override int GetHashCode() => _value;

    /// <summary>-1, 0 or 1 as the value is below, equal to or above the other's; any state follows none.</summary>
    public int CompareTo(SceneState? other) => other is null ? 1 : _value.CompareTo(other._value) switch
    {
        < 0 => -1,
        > 0 => 1,
        _ => 0,
    };

    public override void OnBeforeSave()
    {
        base.OnBeforeSave();
        _description = _description.Trim();
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:= {1}", Name, _value);
}
