using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>What the player owns: coins, the in-app purchase mark and the stock of each power-up.</summary>
public sealed partial class PlayerProfiler : PlayerProfilerBase<PlayerProfiler, PlayerProfilerAction, PlayerProfiler.PlayerProfilerData>
{
    protected override void OnUpdateExecuting()
    {
    }
}
