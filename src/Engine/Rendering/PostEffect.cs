using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// A post-processing effect on a camera's node: applied, in component order, to what the camera drew,
/// while the component is enabled. The desktop back end runs each as a shader; headless, they are listed.
/// </summary>
public abstract class PostEffect : Component
{
    public abstract PostEffectKind Kind { get; }

    internal abstract PostEffectSettings Settings();
}
