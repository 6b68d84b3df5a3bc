using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

public sealed partial class PowerUpShopController
{
    /// <summary>The units of one power-up bought during a visit, and the stock after the last of them.</summary>
    public sealed class TransactionSummary
    {
        public TransactionSummary(PowerUpTypes type) => Type = type;

        public PowerUpTypes Type { get; }

        public int Amount { get; set; }

        public int Stock { get; set; }
    }
}
