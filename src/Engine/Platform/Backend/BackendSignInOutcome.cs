namespace Engine.Platform.Backend;

/// <summary>How the local backend answers the next sign-ins: as the kit would, or with one of its failures.</summary>
public enum BackendSignInOutcome
{
    /// <summary>Checks the credential: a token the social network issued signs in, any other fails.</summary>
    Checked = 0,
    Cancelled = 1,
    Faulted = 2,
    NullUser = 3,

    /// <summary>No answer at all: the sign-in gives no task.</summary>
    NoAnswer = 4,

    /// <summary>A task that never ends.</summary>
    Never = 5,
}
