namespace Orvandel.Core.Profiles;

/// <summary>
/// What the profile builders ask of the backend manager before a cloud copy: whether the backend is one
/// that is always reachable (the local stand-in), so that no Internet probe is needed. Without a manager
/// that answers, the backend is the local stand-in.
/// </summary>
public interface IBackendReachability
{
    bool IsAlwaysReachable { get; }
}
