using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// The player profile's file: version, time stamp, player id, coins, the in-app mark and the count of
/// each power-up, read all or nothing. Of two copies of the same user the later one wins; equal stamps
/// take the cloud copy.
/// </summary>
public sealed class PlayerProfilerAction : ProfileFileActionBase<PlayerProfiler, PlayerProfilerAction, PlayerProfiler.PlayerProfilerData>
{
    public const string PlayerContainer = "player";

    protected override string Container => PlayerContainer;

    protected override string ProfileName => "player profile";

    protected override void SerializeToMemory(BinaryWriter writer, PlayerProfiler.PlayerProfilerData data)
    {
        writer.Write(data.Coins);
        writer.Write(data.HasBoughtInAppAtLeastOnce);
        var types = Enum.GetValues<PowerUpTypes>();
        writer.Write(types.Length);
        foreach (var type in types)
        {
            writer.Write((int)type);
            writer.Write(data.GetPowerUpStock(type));
        }
    }

    protected override PlayerProfiler.PlayerProfilerData Deserialize_vAll(BinaryReader reader, bool hasPlayerId, ref bool isWhole)
    {
        var data = ReadHeader(reader, hasPlayerId);

        data.Coins = reader.ReadInt32();
        data.HasBoughtInAppAtLeastOnce = reader.ReadBoolean();
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var kind = reader.ReadInt32();
            var stock = reader.ReadByte();
            if (Enum.IsDefined((PowerUpTypes)kind))
            {
                data.SetPowerUpStock((PowerUpTypes)kind, stock);
            }
        }

        return data;
    }

    protected override bool PrefersLocal(PlayerProfiler.PlayerProfilerData local, PlayerProfiler.PlayerProfilerData remote)
        => remote.DateTime.Ticks < local.DateTime.Ticks;
}
