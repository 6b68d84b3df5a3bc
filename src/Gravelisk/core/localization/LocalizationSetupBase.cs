using Engine.Objects;

namespace Orvandel.Core.Localization;

/// <summary>What every localization setup shares, whatever its entries hold.</summary>
public abstract class LocalizationSetupBase : IdDataBase
{
    /// <summary>One language's entry of a setup, matched to its language by the language asset itself, not by its identifier.</summary>
    public abstract class LocalizedDataBase
    {
        internal LocalizationLanguageSetup? _language;

        public LocalizationLanguageSetup? Language => EngineObject.Exists(_language) ? _language : null;
    }
}
