using Orvandel.Core.Audio;

namespace Orvandel.Core.Localization;

/// <summary>A localized sound (a voiced line): per language its clip.</summary>
public sealed class LocalizationSoundSetup : LocalizationSetupBase<LocalizationSoundSetup.LocalizedSound>
{
    // Held weakly: the definitions belong to the scenes that play them and go with those scenes.
    private readonly List<WeakReference<SoundClipDefinition>> _followers = [];

    /// <summary>
    /// Makes the definition speak the current entry (the default one before the first switch) and
    /// rewrites it in place at every switch, so that the pools and messages holding it follow the
    /// language as the readers of a text do. An entry without a clip speaks the default entry's.
    /// </summary>
    public SoundClipDefinition Follow(SoundClipDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        _followers.RemoveAll(static f => !f.TryGetTarget(out _));
        _followers.Add(new WeakReference<SoundClipDefinition>(definition));
        Speak(CurrentData, definition);
        return definition;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (_localizations is not null && (!HasClip(_defaultData) || !_localizations.All(HasClip)))
        {
            ReportInvalid();
        }
    }

    public override void PrepareLocalizeData(LocalizedSound? data)
    {
    }

    protected override void OnLocalizationSet(LocalizedSound? entry)
    {
        _followers.RemoveAll(static f => !f.TryGetTarget(out _));
        foreach (var follower in _followers)
        {
            if (follower.TryGetTarget(out var definition))
            {
                Speak(entry, definition);
            }
        }
    }

    private static bool HasClip(LocalizedSound? entry) => entry?.Clip?.Clip is not null;

    private void Speak(LocalizedSound? entry, SoundClipDefinition definition)
    {
        if ((HasClip(entry) ? entry : DefaultData)?.Clip is not { Clip: { } clip } data)
        {
            return;
        }

        definition.Clip = clip;
        definition.Volume = data.Volume;
        definition.Delay = data.Delay;
    }

    public sealed class LocalizedSound : LocalizedDataBase
    {
        internal SoundClipData? _clip;

        public SoundClipData? Clip => Engine.Objects.EngineObject.Exists(_clip) ? _clip : null;
    }
}
