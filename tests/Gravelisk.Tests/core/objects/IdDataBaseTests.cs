using Orvandel.Core;

namespace Gravelisk.Tests.Core.Objects;

public class IdDataBaseTests
{
    [Theory]
    [InlineData(IdDataBase.ComparisonTypes.Hash_Name_Proxy, true)]
    [InlineData(IdDataBase.ComparisonTypes.Hash_Name_Exact, false)]
    public void A_clone_matches_its_original_only_by_proxy(IdDataBase.ComparisonTypes type, bool same)
    {
        var original = new Clip { Name = "Chime" };
        var clone = new Clip { Name = "Chime(Clone)" };
        original.ComparisonType = type;
        clone.ComparisonType = type;

        Assert.Equal(same, original.GetHashCode() == clone.GetHashCode());
        Assert.Equal(original.CustomHashCode, original.HashCodeToUse);
        Assert.NotEqual(original, clone);
    }

    [Fact]
    public void The_default_hash_is_the_objects_identity_and_loading_computes_the_name_hash()
    {
        var a = new Clip { Name = "Same", _comparisonType = IdDataBase.ComparisonTypes.Hash_Default };
        var b = new Clip { Name = "Same", _comparisonType = IdDataBase.ComparisonTypes.Hash_Default };
        a.OnLoaded();
        b.OnLoaded();
        Assert.Equal(a.CustomHashCode, b.CustomHashCode);
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a), a.GetHashCode());
    }

    private sealed class Clip : IdDataBase
    {
    }
}
