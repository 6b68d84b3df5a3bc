using Engine.Rendering;

namespace Orvandel.Core.Localization;

/// <summary>A localized picture: per language the sprite to show and the material to draw it with.</summary>
public sealed class LocalizationImageSetup : LocalizationSetupBase<LocalizationImageSetup.LocalizedImage>
{
    public override void OnLoaded()
    {
        base.OnLoaded();
        if (_localizations is null)
        {
            return;
        }

        if (_defaultData?.Image is null || _localizations.Any(entry => entry?.Image is null))
        {
            ReportInvalid();
            return;
        }

        PrepareAll();
    }

    public override void PrepareLocalizeData(LocalizedImage? data)
    {
        if (data is null)
        {
            return;
        }

        data.Material ??= _defaultData?.Material;
    }

    public sealed class LocalizedImage : LocalizedDataBase
    {
        internal Sprite? _image;
        internal Material? _material;

        /// <summary>The picture an image control shows for this language.</summary>
        public Sprite? Image => _image;

        /// <summary>How the image control draws it; the default entry's when the entry names none.</summary>
        public Material? Material
        {
            get => _material;
            set => _material = value;
        }
    }
}
