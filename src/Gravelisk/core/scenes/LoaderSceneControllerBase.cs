namespace Orvandel.Core.Controllers.Scenes;

/// <summary>An overlay shown while another scene loads.</summary>
public abstract class LoaderSceneControllerBase : SceneControllerBase
{
    public override SceneTypes SceneType => SceneTypes.Loader;
}
