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

        var levelCount = Factory.GetManager<ILevelProgressSource>()?.GameSetup?.LevelCount
            ?? throw new InvalidOperationException("There is no game setup to bound the levels.");
        data.MaximumLevelId = Math.Clamp(reader.ReadInt32(), 1, Math.Max(1, levelCount));
        data.CurrentLevelId = reader.ReadInt32();
        var maximum = data.MaximumLevelId;
        for (var levelId = 1; levelId <= maximum; levelId++)
        {
            try
            {
                var record = new LevelResultData(
                    levelId,
                    DateTime.FromBinary(reader.ReadInt64()),
                    reader.ReadByte(),
                    reader.ReadInt32(),
                    DateTime.FromBinary(reader.ReadInt64()),
                    reader.ReadByte(),
                    reader.ReadInt32());
                if (levelId == 1)
                {
                    data.GetResult(1)!.CloneFromOther(record);
                }
                else
                {
                    data.AddResult(record, false);
                }
            }
            catch (Exception exception) when (exception is EndOfStreamException or ArgumentException or IOException)
            {
                isWhole = false;
                if (levelId > 1)
                {
                    data.AddResult(new LevelResultData(levelId), false);
                }

                GameException.LogWarning(this, PriorityLevels.High, "Result not found for level {0} in {1}.", levelId, GetType().Name);
            }
        }

        if (maximum % UnlockStep == 0 && maximum < levelCount && data.GetResult(maximum) is { MaximumScore: >= 1 })
        {
            data.MaximumLevelId = maximum + 1;
            data.AddResult();
        }

        return data;
    }

    protected override bool PrefersLocal(MatchProfiler.MatchProfilerData local, MatchProfiler.MatchProfilerData remote)
        => local.MaximumLevelId != remote.MaximumLevelId
            ? local.MaximumLevelId > remote.MaximumLevelId
            : remote.DateTime.Ticks < local.DateTime.Ticks;
}
