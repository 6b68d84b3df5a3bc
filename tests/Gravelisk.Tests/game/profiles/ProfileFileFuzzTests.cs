/*
 * Feeds damaged profile files to the real load path and checks what comes out. Damaged produces
 * the variants, LoadWith writes one as the profile's file, loads it, and decides from the log
 * whether the read failed, checking the file kept aside on the way. The tests then check the live
 * data against its limits or exact values. One rig serves a whole run over many variants, so
 * LoadWith has to clear the traces of the previous one first.
 */
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// Damaged files (cut at every length, each byte flipped, random bytes, another version) never stop a
/// load: each gives the stored result or fresh data with the profile's own log lines, and whenever a
/// read failed the file's bytes are kept aside, whole, before any save can write over them.
/// </summary>
public sealed class ProfileFileFuzzTests : IDisposable
{
    private const int LevelCount = 12;

    private readonly SaveRig _rig = new(LevelCount);

    /// <summary>
    /// These names select the branch in Damaged, where any name but cut and flipped gives random
    /// bytes.
    /// </summary>
    public static TheoryData<string> Damages => ["cut", "flipped", "random"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_player_file_loads_as_read_or_as_new_data_and_is_kept_aside_when_it_fails(string damage)
    {
        foreach (var bytes in Damaged(ProfileFiles.Player(string.Empty, 500, ProfileFiles.Stamp), damage))
        {
            var failed = LoadWith(_rig.Player, _rig.PlayerPath, bytes, "Player profile local deserialization exception: ");
            var data = _rig.Player.Data;
            // Flipped bytes can still form a readable file with other values, so a load that did
            // not fail is held to the limits and not to the 500 coins written.
            Assert.InRange(data.Coins, 0, MaximumCoinStockAmount);
            Assert.All(Enum.GetValues<PowerUpTypes>(), t => Assert.InRange(data.GetPowerUpStock(t), 0, MaximumPowerUpStockAmount));
            if (failed)
            {
                Assert.Equal((0, string.Empty), (data.Coins, data.PlayerId));
                // One line per load can be expected because LoadWith clears the log before each.
                Assert.Equal(1, _rig.Count("New data generated for 'PlayerProfiler' on 'PlayerProfilerAction' with annonymous user."));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_match_file_keeps_the_records_it_holds_and_is_kept_aside_when_cut(string damage)
    {
        foreach (var bytes in Damaged(ProfileFiles.Match(string.Empty, 8, 5, ProfileFiles.Stamp), damage))
        {
            LoadWith(_rig.Match, _rig.MatchPath, bytes, "Match profile local deserialization exception: ");
            var data = _rig.Match.Data;

            // Records past the game's levels are kept, never more than the file holds.
            Assert.InRange(data.MaximumLevelId, 1, Math.Max(LevelCount, bytes.Length / 26));
            // The chosen level has two bounds: the unlocked maximum and the game's 12 levels, even
            // when more records than that are kept.
            Assert.InRange(data.CurrentLevelId, 1, Math.Min(data.MaximumLevelId, LevelCount));
            // Whatever was damaged, the records must run from 1 to the maximum without a gap or a
            // duplicate.
            Assert.Equal(Enumerable.Range(1, data.MaximumLevelId), data.LevelsPlayed.Select(r => r.LevelId));
            Assert.All(data.LevelsPlayed, r => Assert.InRange(r.LastStarsCount, 0, 3));
            Assert.All(data.LevelsPlayed, r => Assert.InRange(r.MaximumStarsCount, 0, 3));
            Assert.All(data.LevelsPlayed, r => Assert.InRange(r.MaximumScore, 0, 9_999_999));
        }
    }

    [Fact]
    public void A_match_file_cut_after_the_fifth_of_eight_records_loads_the_five_and_empties_the_rest()
    {
        var whole = ProfileFiles.Match(string.Empty, 8, 5, ProfileFiles.Stamp);
        // The whole file is 25 + 8 * 26 = 233 bytes; without its last three records 155 remain,
        // ending exactly after level 5.
        var cut = whole[..(whole.Length - (3 * 26))];

        Assert.True(LoadWith(_rig.Match, _rig.MatchPath, cut, "Result not found for level "));

        var data = _rig.Match.Data;
        // The header is intact, so the maximum stays 8, and levels 6 to 8 get empty records in
        // place of the missing ones.
        Assert.Equal((8, 5), (data.MaximumLevelId, data.CurrentLevelId));
        Assert.Equal([1, 2, 3, 4, 5, 0, 0, 0], data.LevelsPlayed.Select(r => r.MaximumScore));
        Assert.Equal([6, 7, 8], Enumerable.Range(6, 3).Where(l => _rig.Count($"Result not found for level {l} in MatchProfilerAction.") == 1));
        // A partial read still ends as deserialized, even though LoadWith counts it as failed and
        // finds the file kept aside.
        Assert.Equal(1, _rig.Count("Match profile locally deserialized."));
    }

    [Fact]
    public void A_record_with_a_date_that_is_none_is_skipped_whole_and_the_later_records_stay_intact()
    {
        var bytes = ProfileFiles.Match(string.Empty, 5, 5, ProfileFiles.Stamp);

        // Level 2's last date: more ticks than any date has, in the file's last five records.
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - (4 * 26)), 0x3FFF_FFFF_FFFF_FFFFL);

        Assert.True(LoadWith(_rig.Match, _rig.MatchPath, bytes, "Result not found for level 2 in MatchProfilerAction."));

        var data = _rig.Match.Data;
        Assert.Equal([1, 0, 3, 4, 5], data.LevelsPlayed.Select(r => r.MaximumScore));
        // Level 4 has 0 stars in the fixture itself; its score of 4 shows that the record was
        // read. Since records have a fixed size of 26 bytes, the reader can skip level 2 and still
        // find level 3 at its place.
        Assert.Equal([1, 0, 3, 0, 1], data.LevelsPlayed.Select(r => (int)r.MaximumStarsCount));
        Assert.Equal(1, _rig.Count("Result not found for level "));
    }

    [Fact]
    public void Skulls_and_scores_read_from_a_file_are_held_to_their_ranges()
    {
        var bytes = ProfileFiles.Match(string.Empty, 2, 1, ProfileFiles.Stamp);
        // Offsets within a record: last date at 0, last stars at 8, last score at 9, best date at
        // 13, best stars at 21, best score at 22.
        var second = bytes.AsSpan(bytes.Length - 26);
        second[8] = 9;
        BitConverter.TryWriteBytes(second[9..], 12_000_000);
        second[21] = 252;
        BitConverter.TryWriteBytes(second[22..], -1_377_304_576);

        // Values out of range are clamped without counting as a failed read, so no file is set
        // aside.
        Assert.False(LoadWith(_rig.Match, _rig.MatchPath, bytes, "Result not found for level "));

        var record = _rig.Match.Data.GetResult(2)!;
        Assert.Equal((3, 9_999_999, 3, 0), (record.LastStarsCount, record.LastScore, record.MaximumStarsCount, record.MaximumScore));
    }

    [Theory]
    [InlineData("player", "1.2.0.0")]
    [InlineData("player", "2.0")]
    [InlineData("match", "1.2.0.0")]
    public void Another_version_counts_as_no_file_and_names_the_version(string profile, string version)
    {
        var bytes = profile == "player" ? ProfileFiles.Player(string.Empty, 500, ProfileFiles.Stamp) : ProfileFiles.Match(string.Empty, 3, 1, ProfileFiles.Stamp);
        // The text is stored behind its length, which fits one byte here. The old version took 8
        // bytes with that prefix, so everything from byte 8 on is kept; with 2.0 it moves four
        // bytes forward.
        bytes[0] = (byte)version.Length;
        var changed = bytes.Take(1).Concat(System.Text.Encoding.UTF8.GetBytes(version)).Concat(bytes.Skip(8)).ToArray();
        var name = profile == "player" ? "Player" : "Match";

        var failed = profile == "player"
            ? LoadWith(_rig.Player, _rig.PlayerPath, changed, $"{name} profile local deserialization exception: {name} profile version not supported: {version}")
            : LoadWith(_rig.Match, _rig.MatchPath, changed, $"{name} profile local deserialization exception: {name} profile version not supported: {version}");

        Assert.True(failed);
    }

    [Fact]
    public void A_version_text_of_random_bytes_is_quoted_escaped_and_cut_in_every_line()
    {
        // Holds an escape character and a line break, which could otherwise steer a terminal or
        // start a line of its own in the log, and enough digits to go past the length limit
        // checked below.
        var version = "\u001B[2J1.2\n[Error] forged " + new string('9', 2000);
        using var file = new MemoryStream();
        using (var writer = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter writes the length prefix itself, which takes more than one byte for a
            // text this long.
            writer.Write(version);
            writer.Write(ProfileFiles.Player(string.Empty, 500, ProfileFiles.Stamp).AsSpan(8));
        }

        Assert.True(LoadWith(_rig.Player, _rig.PlayerPath, file.ToArray(), "Player profile version not supported: "));

        var lines = _rig.Lines.Where(l => l.Contains("version not supported", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the presence of lines is checked first.
        Assert.NotEmpty(lines);
        Assert.All(lines, line =>
        {
            Assert.Contains(@"version not supported: \x1B[2J1.2\n[Error]", line, StringComparison.Ordinal);
            Assert.DoesNotContain(line, char.IsControl);
            Assert.InRange(line.Length, 1, 400);
        });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Yields damaged copies one at a time and leaves the whole array unchanged. For a match file
    /// of 233 bytes, Tried picks the first 64 places and then each multiple of 7 from 70 to 231,
    /// which makes 88 variants.
    /// </summary>
    private static IEnumerable<byte[]> Damaged(byte[] whole, string damage)
    {
        // Every place of the header and the first records, then a sample: later records repeat their shape.
        static bool Tried(int at) => at < 64 || at % 7 == 0;

        switch (damage)
        {
            case "cut":
                // Starts at 0, an empty file, and stops one byte short of the whole file, so each
                // variant lacks something.
                for (var length = 0; length < whole.Length; length++)
                {
                    if (Tried(length))
                    {
                        yield return whole[..length];
                    }
                }

                break;
            case "flipped":
                for (var at = 0; at < whole.Length; at++)
                {
                    if (!Tried(at))
                    {
                        continue;
                    }

                    var copy = (byte[])whole.Clone();
                    // Inverts all eight bits, so the byte is certain to change.
                    copy[at] ^= 0xFF;
                    yield return copy;
                }

                break;
            default:
                // A fixed seed repeats the same noise on each run, so a failing variant can be
                // produced again.
                var random = new Random(1917);
                for (var i = 0; i < 40; i++)
                {
                    var noise = new byte[random.Next(0, 3 * whole.Length)];
                    random.NextBytes(noise);
                    yield return noise;
                }

                // Noise after a good version, so the reader gets past its first check.
                for (var i = 0; i < 40; i++)
                {
                    // At least 8 bytes, or the copy of the version below would not fit and would
                    // throw.
                    var noise = new byte[random.Next(8, 3 * whole.Length)];
                    random.NextBytes(noise);
                    whole.AsSpan(0, 8).CopyTo(noise);
                    yield return noise;
                }

                break;
        }
    }

    /// <summary>
    /// Loads the bytes as the profile's file; true when the read failed or fell short, which the failure
    /// line says. Either way the load succeeds, and the file is kept aside exactly when the read failed.
    /// </summary>
    private bool LoadWith(ProfileControllerBase profiler, string path, byte[] bytes, string failureLine)
    {
        // Copies set aside for an earlier variant would be counted with this one's and break the
        // check for a single file.
        foreach (var aside in Directory.GetFiles(_rig.Folder, Path.GetFileName(path) + ".*"))
        {
            File.Delete(aside);
        }

        File.WriteAllBytes(path, bytes);
        _rig.Services.Log.Clear();
        // Stays null when the end event does not arrive, and Assert.True rejects null as well as
        // false.
        bool? ended = null;
        void OnEnded(ProfileControllerBase sender, ProfileControllerBase.TaskStates task, bool completed) => ended = completed;
        Subscribe(profiler, OnEnded, true);
        _rig.Load(profiler, () => Load(profiler));
        // Passing the local function again makes a delegate equal to the first, so the handler is
        // removed and does not pile up on the shared profiler.
        Subscribe(profiler, OnEnded, false);

        Assert.True(ended, "the load did not succeed");
        // A missing or skipped record counts as a failure too, whichever line the caller asked
        // for.
        var failed = _rig.Count(failureLine) > 0 || _rig.Count("Result not found for level ") > 0;
        var kept = _rig.Aside(Path.GetFileName(path), ".corrupt-");
        if (failed)
        {
            // The file must have been moved and not just copied, with its bytes unchanged under
            // the new name.
            Assert.False(File.Exists(path), "a failed file was left where the next save writes");
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(kept)));
        }
        else
        {
            Assert.Empty(kept);
        }

        return failed;
    }

    private static void Load(ProfileControllerBase profiler)
    {
        switch (profiler)
        {
            case PlayerProfiler player:
                player.LoadProfile();
                break;
            case MatchProfiler match:
                match.LoadProfile();
                break;
        }
    }

    /// <summary>
    /// Events are attached with += or -=, which cannot be passed as a value, so each pair of
    /// profiler type and direction has its own case.
    /// </summary>
    private static void Subscribe(ProfileControllerBase profiler, OnProfileDataTaskEndedHandler handler, bool on)
    {
        switch (profiler, on)
        {
            case (PlayerProfiler player, true):
                player.OnProfileDataTaskEndedEvent += handler;
                break;
            case (PlayerProfiler player, false):
                player.OnProfileDataTaskEndedEvent -= handler;
                break;
            case (MatchProfiler match, true):
                match.OnProfileDataTaskEndedEvent += handler;
                break;
            case (MatchProfiler match, false):
                match.OnProfileDataTaskEndedEvent -= handler;
                break;
        }
    }
}
