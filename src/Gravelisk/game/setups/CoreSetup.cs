using Engine.Objects;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk;

/// <summary>The scene states of the game, each one shared asset: routing compares states by identity.</summary>
public sealed class CoreSetup : DataAsset
{
    public const int DefaultSize = 32;

    internal List<SceneState?> sceneStates = new(DefaultSize);
    internal SceneState? defaultState;

    // Nothing in the game raises or joins it; it is there for editors of the data.
#pragma warning disable CS0067
    public event Action? OnCoreSetupChangedEvent;
#pragma warning restore CS0067

    public SceneState? DefaultState => defaultState;

    public int StateCount => sceneStates?.Count ?? 0;

    /// <summary>Data assets here carry no editor hide flags, so there is never one to clear.</summary>
    public bool SetVisibility() => false;

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (defaultState is null || StateCount == 0)
        {
            Orvandel.Core.GameException.LogException(this, true, "reference", "The core setup '{0}' lists no scene states or no default state.", Name);
        }
    }
}
