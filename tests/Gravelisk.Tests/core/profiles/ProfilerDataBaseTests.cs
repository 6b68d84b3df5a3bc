/*
 * Checks when profile data raises its change notice and how it copies from another object, with
 * FileProfiler.FileData as the concrete type. The theory picks a write from the Changes table by
 * name, applies it to fresh data and counts the notices. The fact copies between two data objects
 * and compares the values. Both work on bare data, with no profiler, frames or files.
 */
namespace Gravelisk.Tests.Core.Profiles;

public sealed class ProfilerDataBaseTests
{
    private static readonly DateTime Start = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The test looks these keys up by indexer, so an InlineData text without a matching key
    /// throws. Each write meets zero coins, an empty id and the date Start.
    /// </summary>
    private static readonly Dictionary<string, Action<FileProfiler.FileData>> Changes = new()
    {
        ["same number"] = d => d.Coins = 0,
        ["other number"] = d => d.Coins = 7,
        ["same date, other kind"] = d => d.DateTime = DateTime.SpecifyKind(Start, DateTimeKind.Utc),
        ["other date"] = d => d.DateTime = Start.AddTicks(1),
        ["equal version"] = d => d.Version = new Version(0, 0),
        ["other version"] = d => d.Version = new Version(1, 1, 0, 0),
        ["absent id"] = d => d.PlayerId = null!,
        ["same id"] = d => d.PlayerId = string.Empty,
        ["other id"] = d => d.PlayerId = "p-1",
    };

    [Theory]
    [InlineData("same number", false)]
    [InlineData("other number", true)]
    [InlineData("same date, other kind", false)]
    [InlineData("other date", true)]
    [InlineData("equal version", false)]
    [InlineData("other version", true)]
    [InlineData("absent id", false)]
    [InlineData("same id", false)]
    [InlineData("other id", true)]
    public void A_write_notifies_only_a_real_change(string write, bool notifies)
    {
        // The date is set before the handler is attached, so this write is not counted.
        var data = new FileProfiler.FileData { DateTime = Start };
        var notices = 0;
        data.OnProfilerDataChangedEvent += _ => notices++;

        Changes[write](data);

        Assert.Equal(notifies ? 1 : 0, notices);
        // Guards the "absent id" row: writing null must still read back as a non-null id.
        Assert.NotNull(data.PlayerId);
    }

    [Fact]
    public void Copying_takes_every_value_the_id_without_a_notice_and_nothing_from_none()
    {
        var target = new FileProfiler.FileData();
        var notices = 0;
        target.OnProfilerDataChangedEvent += _ => notices++;

        Assert.False(target.UpdateDataFromOther(null));
        Assert.True(target.UpdateDataFromOther(new FileProfiler.FileData { PlayerId = "owner" }));
        // A count of 0 shows that taking over "owner" raised no notice, although a direct write of
        // another id does.
        Assert.Equal(("owner", 0), (target.PlayerId, notices));

        var source = new FileProfiler.FileData { Coins = 5, Level = 3, PlayerId = "other", Version = new Version(1, 1, 0, 0), DateTime = Start };
        Assert.True(target.UpdateDataFromOther(source));
        Assert.Equal((5, 3, "other", new Version(1, 1, 0, 0), Start), (target.Coins, target.Level, target.PlayerId, target.Version, target.DateTime));
    }
}
