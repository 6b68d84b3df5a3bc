/*
 * Hands subscribers the instance as SceneObjectBase; concrete members need a cast.
 */
namespace Orvandel.Core;

public delegate void OnInstanceRegisteredHandler(SceneObjectBase instance);
