namespace Orvandel.Gravelisk.Profiles;

public sealed partial class PlayerProfiler
{
    /// <summary>
    /// The player's coins, in-app purchase mark and power-up stock. Every change goes through the setters
    /// and stock operations, so the limits hold whoever the caller is.
    /// </summary>
    public sealed class PlayerProfilerData : PlayerProfilerDataBase<PlayerProfilerData>
    {
        public const int MaximumCoinStockAmount = 9999999;
        public const byte MaximumPowerUpStockAmount = 99;

        internal int _coins;
        internal bool _hasBoughtInAppAtLeastOnce;
        internal List<PowerUpStock> _powerUps = [.. Enum.GetValues<PowerUpTypes>().Select(type => new PowerUpStock(type))];

        public enum PowerUpTypes
        {
            Moves = 0,
            Time = 1,
            Side = 2,
            Pick = 3,
            Cross = 4,
            Bomb = 5,
            Color = 6,
            Storm = 7,
        }

        public int Coins
        {
            get => _coins;
            set => SetValue(ref _coins, Math.Clamp(value, 0, MaximumCoinStockAmount));
        }

        public bool HasBoughtInAppAtLeastOnce
        {
            get => _hasBoughtInAppAtLeastOnce;
            set => SetValue(ref _hasBoughtInAppAtLeastOnce, value);
        }

        /// <summary>The live entry of the kind (not a copy), or none.</summary>
        public PowerUpStock? GetPowerUp(PowerUpTypes type) => _powerUps.Find(entry => entry.Type == type);

        public byte GetPowerUpStock(PowerUpTypes type) => GetPowerUp(type)?.Count ?? 0;

        public void IncreasePowerUpStock(PowerUpTypes type, byte quantity) => ChangeStock(type, quantity);

        public void DecreasePowerUpStock(PowerUpTypes type, byte quantity) => ChangeStock(type, -quantity);

        /// <summary>Sets the count to the quantity, at most 99: the count goes to 0 and is increased from there.</summary>
        public void SetPowerUpStock(PowerUpTypes type, byte quantity)
        {
            if (GetPowerUp(type) is not { } entry)
            {
                return;
            }

            entry.Count = 0;
            IncreasePowerUpStock(type, quantity);
        }

        public override bool UpdateDataFromOther(PlayerProfilerData? other)
        {
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            _coins = other!._coins;
            _hasBoughtInAppAtLeastOnce = other._hasBoughtInAppAtLeastOnce;
            _powerUps = [.. other._powerUps.Select(entry => new PowerUpStock(entry.Type) { Count = entry.Count })];
            return true;
        }

        /// <summary>Coins and stock by their differences, the in-app mark when it was set: a gift or a purchase counts again on other data.</summary>
        public override bool ApplyChangesSince(PlayerProfilerData before, PlayerProfilerData after)
        {
            ArgumentNullException.ThrowIfNull(before);
            ArgumentNullException.ThrowIfNull(after);
            var changed = false;
            if (after._coins != before._coins)
            {
                Coins = _coins + (after._coins - before._coins);
                changed = true;
            }

            if (after._hasBoughtInAppAtLeastOnce && !before._hasBoughtInAppAtLeastOnce)
            {
                HasBoughtInAppAtLeastOnce = true;
                changed = true;
            }

            foreach (var type in Enum.GetValues<PowerUpTypes>())
            {
                var delta = after.GetPowerUpStock(type) - before.GetPowerUpStock(type);
                if (delta != 0)
                {
                    ChangeStock(type, delta);
                    changed = true;
                }
            }

            return changed;
        }

        private void ChangeStock(PowerUpTypes type, int delta)
        {
            if (GetPowerUp(type) is not { } entry)
            {
                return;
            }

            // The entry holds the new count before the notice goes out, so a listener reads it.
            var old = entry.Count;
            entry.Count = (byte)Math.Clamp(old + delta, 0, MaximumPowerUpStockAmount);
            if (entry.Count != old)
            {
                NotifyDataChange();
            }
        }

        /// <summary>How many power-ups of one kind the player holds.</summary>
        public sealed class PowerUpStock
        {
            public PowerUpStock(PowerUpTypes type) => Type = type;

            public PowerUpTypes Type { get; }

            public byte Count { get; internal set; }
        }
    }
}
