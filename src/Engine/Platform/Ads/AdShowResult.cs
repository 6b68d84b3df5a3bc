namespace Engine.Platform.Ads;

/// <summary>How a shown ad ended.</summary>
public enum AdShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
