namespace Engine.Rendering;

/// <summary>A window that paces or scales its frames by the quality settings; the host hands it each change.</summary>
public interface IQualitySettingsTarget
{
    void ApplyQuality(QualitySettings settings);
}
