namespace Gravelisk.SaveLoop;

/// <summary>What the saving child does while it is killed.</summary>
public enum KillMode
{
    /// <summary>Saves a counter with a large payload, so a kill lands inside a write.</summary>
    Counter,

    /// <summary>Takes push gifts of coins from the inbox into the player profile.</summary>
    Gift,

    /// <summary>Buys coins, one at a time, and grants them into the player profile.</summary>
    Purchase,
}
