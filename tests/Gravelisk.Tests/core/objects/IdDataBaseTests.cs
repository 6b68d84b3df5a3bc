/*
 * Checks which hash an IdDataBase object gives under each comparison type: one from its name, with
 * or without regard to a "(Clone)" ending, or one from its identity. The name hash is kept in
 * CustomHashCode, and the comparison type decides whether GetHashCode uses it.
 */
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
        // Even with equal hashes under the proxy type, the two objects do not count as equal.
        Assert.NotEqual(original, clone);
    }

    [Fact]
    public void The_default_hash_is_the_objects_identity_and_loading_computes_the_name_hash()
    {
        var a = new Clip { Name = "Same", _comparisonType = IdDataBase.ComparisonTypes.Hash_Default };
        var b = new Clip { Name = "Same", _comparisonType = IdDataBase.ComparisonTypes.Hash_Default };
        a.OnLoaded();
        b.OnLoaded();
        // Equal names give equal name hashes, although GetHashCode below still goes by identity
        // under the default type.
        Assert.Equal(a.CustomHashCode, b.CustomHashCode);
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a), a.GetHashCode());
    }

    [Fact]
    public void An_asset_read_from_data_is_named_by_its_id_and_hashed_by_that_name()
    {
        using var host = new Engine.Loop.EngineHost(new Engine.Loop.EngineHostOptions { Clock = new Engine.Time.ManualClock() });
        host.DataAssets.RegisterType<Clip>("Clip");

        host.DataAssets.Load([("clips.json", """{ "type": "Clip", "assets": [{ "id": "Chime", "_comparisonType": "Hash_Name_Exact" }] }""")]);

        var loaded = host.DataAssets.Find<Clip>("Chime")!;
        // The expected hash comes from an object built by hand with the same name and type.
        Assert.Equal(new Clip { Name = "Chime", ComparisonType = IdDataBase.ComparisonTypes.Hash_Name_Exact }.GetHashCode(), loaded.GetHashCode());
        Assert.Equal("Chime", loaded.Name);
    }

    private sealed class Clip : IdDataBase
    {
    }
}
