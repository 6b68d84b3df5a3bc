namespace Orvandel.Core.Controllers.Scenes;

/// <summary>A scene that lies over the root scene.</summary>
public abstract class AdditiveSceneControllerBase : SceneControllerBase
{
    public override SceneTypes SceneType => SceneTypes.Additive;
}
