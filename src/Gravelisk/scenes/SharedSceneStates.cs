using Engine.Loop;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>A root scene's state list from the shared state assets, so that the game manager matches them by identity.</summary>
public static class SharedSceneStates
{
    /// <summary>One pair per named state, in order, without behaviours; a state missing from the data is left out (its load has logged it).</summary>
    public static List<SceneStateBehaviourPair> Pairs(EngineHost host, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(names);
        return [.. names.Select(name => host.DataAssets.Find<SceneState>(name)).OfType<SceneState>().Select(state => new SceneStateBehaviourPair(state))];
    }
}
