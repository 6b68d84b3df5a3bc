namespace Orvandel.Gravelisk;

/// <summary>A rule that an ad of a type from a provider is due on every n-th call in a game state, with a reward.</summary>
public sealed class AdEventDefinition
{
    internal GameStates gameState = GameStates.Default;
    internal AdTypes adType = AdTypes.Video;
    internal ExternalProvider? provider;
    internal int reward;
    internal int callsPerEvent = 3;
    internal int callsCount;

    public GameStates State => gameState;

    public AdTypes Type => adType;

    public ExternalProvider? Provider => provider;

    public int Reward => reward;

    public int CallsPerEvent => callsPerEvent;

    public int CallsCount => callsCount;

    /// <summary>Counts one call; true (and the count starts again) on every <see cref="CallsPerEvent"/>-th.</summary>
    public bool Check()
    {
        var next = callsCount + 1;
        if (next >= callsPerEvent)
        {
            callsCount = 0;
            return true;
        }

        callsCount = next;
        return false;
    }

    public void Reset() => callsCount = 0;
}
