using System.Buffers.Binary;
using Orvandel.Core;
using static Orvandel.Gravelisk.Profiles.MatchProfiler.MatchProfilerData;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// The match profile's file: version, time stamp, player id, the maximum and current level ids, then one
/// 26-byte result per level from 1 to the maximum. Each result is read on its own, so a file cut short
/// keeps what it holds; the maximum is bounded by the game's level count. Of two copies of the same user
/// the one that has come further wins, and on a tie the later one.
/// </summary>
public sealed class MatchProfilerAction : ProfileFileActionBase<MatchProfiler, MatchProfilerAction, MatchProfiler.MatchProfilerData>
{
    public const string MatchContainer = "match";

    /// <summary>A level whose id is a multiple of this, once scored, unlocks the next one on load.</summary>
    public const int UnlockStep = 100;

    /// <summary>The bytes of one level's result: two dates, two skull counts and two scores.</summary>
    public const int RecordLength = 26;

    private const string NoGameSetupReason = "there is no game setup to bound the levels";

    protected override string Container => MatchContainer;

    protected override string ProfileName => "match profile";

    protected override void SerializeToMemory(BinaryWriter writer, MatchProfiler.MatchProfilerData data)
    {
        writer.Write(data.MaximumLevelId);
        writer.Write(data.CurrentLevelId);
        for (var levelId = 1; levelId <= data.MaximumLevelId; levelId++)
        {
            var result = data.GetResult(levelId) ?? throw new NullReferenceException($"There is no result for level {levelId}.");
            writer.Write(result.LastScoreAchievedDate.ToBinary());
            writer.Write(result.LastStarsCount);
            writer.Write(result.LastScore);
            writer.Write(result.MaximumScoreAchievedDate.ToBinary());
            writer.Write(result.MaximumStarsCount);
            writer.Write(result.MaximumScore);
        }
    }

    protected override MatchProfiler.MatchProfilerData Deserialize_vAll(BinaryReader reader, bool hasPlayerId, ref bool isWhole)
    {
        var data = ReadHeader(reader, hasPlayerId);

        var levelCount = Math.Max(1, LevelCount() ?? throw new InvalidOperationException(NoGameSetupReason));
        var storedMaximum = reader.ReadInt32();
        var storedCurrent = reader.ReadInt32();

        // Results past the game's last level are kept (its data may lack a level this run); a maximum past both
        // the levels and the records the file holds is bounded there, so damage cannot make records up.
        data.MaximumLevelId = Math.Clamp(storedMaximum, 1, Math.Max(levelCount, RecordsLeft(reader)));
        data.CurrentLevelId = Math.Min(storedCurrent, levelCount);
        var maximum = data.MaximumLevelId;
        for (var levelId = 1; levelId <= maximum; levelId++)
        {
            // Each record is read whole first, so one that cannot be read leaves the next ones where they are.
            var record = ReadRecord(levelId, reader.ReadBytes(RecordLength));
            if (record is null)
            {
                isWhole = false;
                GameException.LogWarning(this, PriorityLevels.High, "Result not found for level {0} in {1}.", levelId, GetType().Name);
            }

            if (levelId == 1)
            {
                if (record is not null)
                {
                    data.GetResult(1)!.CloneFromOther(record);
                }
            }
            else
            {
                data.AddResult(record ?? new LevelResultData(levelId), false);
            }
        }

        if (maximum % UnlockStep == 0 && maximum < levelCount && data.GetResult(maximum) is { MaximumScore: >= 1 })
        {
            data.MaximumLevelId = maximum + 1;
            data.AddResult();
        }

        return data;
    }

    /// <summary>The file's levels are bounded by the game setup: without one it cannot be read, whatever it holds.</summary>
    public override string? FindReadProblem() => LevelCount() is null ? NoGameSetupReason : null;

    private static int? LevelCount() => Factory.GetManager<ILevelProgressSource>()?.GameSetup?.LevelCount;

    private static int RecordsLeft(BinaryReader reader)
        => reader.BaseStream.CanSeek ? (int)Math.Min(int.MaxValue, Math.Max(0L, reader.BaseStream.Length - reader.BaseStream.Position) / RecordLength) : 0;

    /// <summary>One record of <see cref="RecordLength"/> bytes, its values clamped to their ranges; none when it is short or holds a date that is none.</summary>
    private static LevelResultData? ReadRecord(int levelId, byte[] bytes)
    {
        if (bytes.Length < RecordLength)
        {
            return null;
        }

        try
        {
            var span = bytes.AsSpan();
            return new LevelResultData(
                levelId,
                DateTime.FromBinary(BinaryPrimitives.ReadInt64LittleEndian(span)),
                span[8],
                BinaryPrimitives.ReadInt32LittleEndian(span[9..]),
                DateTime.FromBinary(BinaryPrimitives.ReadInt64LittleEndian(span[13..])),
                Math.Min(span[21], LevelResultData.MaximumStarsAmount),
                Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(span[22..]), 0, LevelResultData.MaximumScoreAmount));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    protected override bool PrefersLocal(MatchProfiler.MatchProfilerData local, MatchProfiler.MatchProfilerData remote)
        => local.MaximumLevelId != remote.MaximumLevelId
            ? local.MaximumLevelId > remote.MaximumLevelId
            : remote.DateTime.Ticks < local.DateTime.Ticks;
}
