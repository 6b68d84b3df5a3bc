/*
 * Carries the change notice that SetDirty(true) raises, except during a load.
 */
namespace Orvandel.Core.Profiles;

public delegate void OnProfileDataChangedHandler(ProfileControllerBase sender);
