using System.Runtime.CompilerServices;
using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// Base of editor-made data assets whose identity can be a hash of the asset's name, with or without the
/// "(Clone)" suffix, so that a copy made at run time matches its original.
/// </summary>
public abstract class IdDataBase : DataAsset
{
    public const string ClonePostFix = "(Clone)";

    internal ComparisonTypes _comparisonType;

    public enum ComparisonTypes
    {
        Hash_Default = 0,
        Hash_Name_Exact = 1,
        Hash_Name_Proxy = 2,
    }

    public ComparisonTypes ComparisonType
    {
        get => _comparisonType;
        set
        {
            _comparisonType = value;
            ComputeHash();
        }
    }

    public int CustomHashCode { get; set; }

    public int HashCodeToUse => GetHashCode();

    public override void OnLoaded()
    {
        base.OnLoaded();
        ComputeHash();
    }

    public override void OnBeforeSave()
    {
        base.OnBeforeSave();
        ComputeHash();
    }

    // Equality stays identity; only the hash follows the name.
#pragma warning disable CA1065, S1206
    public override int GetHashCode() => _comparisonType is ComparisonTypes.Hash_Name_Exact or ComparisonTypes.Hash_Name_Proxy
        ? CustomHashCode
        : RuntimeHelpers.GetHashCode(this);
#pragma warning restore CA1065, S1206

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>A stable hash of a text, the same in every run: the engine's one name hash.</summary>
    internal static int TextHash(string text) => Engine.Animation.NameHash.Of(text);

    private void ComputeHash()
    {
        var name = Name ?? string.Empty;
        if (_comparisonType == ComparisonTypes.Hash_Name_Proxy)
        {
            name = name.Replace(ClonePostFix, string.Empty, StringComparison.Ordinal);
        }

        CustomHashCode = TextHash(name);
    }
}
