namespace Engine.Platform.Social;

/// <summary>What the player answered in the log-in dialog.</summary>
public enum SocialLoginChoice
{
    Accept = 0,
    Cancel = 1,
    Error = 2,
}
