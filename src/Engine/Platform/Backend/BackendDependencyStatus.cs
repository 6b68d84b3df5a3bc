namespace Engine.Platform.Backend;

/// <summary>What the backend kit's dependency check answers: available, or why not.</summary>
public enum BackendDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailableUpdateRequired = 4,
    UnavailableOther = 5,
}
