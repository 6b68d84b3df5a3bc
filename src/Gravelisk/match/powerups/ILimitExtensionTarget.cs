namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The match's limit as the extension power-up sees it: its kind, and one extension of it.</summary>
public interface ILimitExtensionTarget
{
    MatchLimits LimitType { get; }

    void ExtendLimit();
}
