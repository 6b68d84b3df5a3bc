namespace Engine.Platform.Backend;

/// <summary>The backend's realtime database (its default instance).</summary>
public interface IBackendDatabase
{
    /// <summary>The root place, or none when the database is not set up.</summary>
    DatabaseReference? RootReference { get; }
}
