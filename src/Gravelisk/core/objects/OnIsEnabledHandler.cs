/*
 * Called by SceneObjectBase once the enabled flag has taken its new value.
 */
namespace Orvandel.Core;

public delegate void OnIsEnabledHandler<in T>(T sender, bool newState);
