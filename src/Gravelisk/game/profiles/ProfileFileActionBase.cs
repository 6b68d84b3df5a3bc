using System.ComponentModel;
using System.Text;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// The builder of a profile that a player owns, kept as a small binary file and, for a signed-in user, as
/// the same bytes in the user's cloud record. A save writes the data into memory once and those bytes
/// to both places; a load reads both copies and takes one of them, or fresh data, by owner id, then by
/// the profile's own rule. The player and match builders differ only in their layout, their texts and
/// the rule for two copies of the same user.
/// </summary>
public abstract class ProfileFileActionBase<TProfiler, TAction, TData> : ThreadedProfilerActionBase<TProfiler, TAction, TData>
    where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>
    where TAction : ProfileFileActionBase<TProfiler, TAction, TData>
    where TData : OwnedProfilerDataBase<TData>, new()
{
    public const int DefaultCacheCapacity = 1024;

    public const string VersionWithoutPlayerId = "1.0.0.0";

    public const string VersionWithPlayerId = "1.1.0.0";

    // A damaged file's "version" is whatever its first bytes spell: only the start of it is quoted.
    private const int VersionQuoteLength = 24;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private IClock? _clock;

    /// <summary>The child of the user's cloud record that holds this profile.</summary>
    protected abstract string Container { get; }

    /// <summary>"player profile" or "match profile", as the log lines name it.</summary>
    protected abstract string ProfileName { get; }

    private string Named => ProfileName;

    private string Capital => char.ToUpperInvariant(ProfileName[0]) + ProfileName[1..];

    private DateTime UtcNow => (_clock ?? EngineHost.Current?.Clock)?.UtcNow ?? DateTime.UnixEpoch;

    /// <summary>Writes the fields after the version, the time stamp and the player id.</summary>
    protected abstract void SerializeToMemory(BinaryWriter writer, TData data);

    /// <summary>
    /// Reads the fields after the version into new data; a stream that ends early throws. Clears
    /// <paramref name="isWhole"/> when the read went on past records that could not be read.
    /// </summary>
    protected abstract TData Deserialize_vAll(BinaryReader reader, bool hasPlayerId, ref bool isWhole);

    /// <summary>The profile's rule for two copies that both belong to the signed-in user: true takes the local one.</summary>
    protected abstract bool PrefersLocal(TData local, TData remote);

    protected override void OnAwakeExecuting()
    {
        _clock = Host.Clock;
        base.OnAwakeExecuting();
    }

    protected sealed override void OnSerializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        try
        {
            var path = (string)e.Argument!;
            using var stream = new MemoryStream(DefaultCacheCapacity);
            Write(stream, DataToSerialize);
            var ok = SerializeLocally(stream, path);
            if (LoggedUser() is not null && !SerializeRemotely(stream))
            {
                ok = false;
            }

            e.Result = ok;
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "{0} serialization exception: {1}", Capital, exception.Message);
            e.Result = false;
        }
    }

    protected sealed override int GetSerializationResultCode(RunWorkerCompletedEventArgs e) => CodeOf(e);

    protected sealed override void OnDeserializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        var path = (string)e.Argument!;
        var worker = sender as BackgroundWorker;
        var user = LoggedUser();
        var local = GetLocalData(path);
        worker?.ReportProgress(40);
        var remote = GetRemoteData(user, out var isConnected);
        worker?.ReportProgress(80);
        var chosen = ResolveConflicts(local, remote, user, isConnected, out var mustSaveRemotely, out var mustKeepLocal);
        worker?.ReportProgress(95);
        if (mustKeepLocal)
        {
            // Another user's progress is never written over: it stays beside the new file.
            SaveFiles.KeepAsBackup(path, UtcNow, Host.Log, $"its {ProfileName} belongs to another user");
        }

        SetLoadedData(chosen);
        e.Result = true;
        worker?.ReportProgress(100);
        if (mustSaveRemotely && Profiler is { } profiler)
        {
            profiler.ForceDirty();
            GameException.LogWarning(this, PriorityLevels.Medium, "Marking '{0}' as dirty on '{1}'.", profiler.GetType().Name, GetType().Name);
        }
    }

    protected sealed override int GetDeserializationResultCode(RunWorkerCompletedEventArgs e) => CodeOf(e);

    protected sealed override bool SerializeLocallyOnQuit(TData data, string filePath)
    {
        using var stream = new MemoryStream(DefaultCacheCapacity);
        Write(stream, data);
        return SerializeLocally(stream, filePath);
    }

    /// <summary>Reads a whole copy (the version first); throws on a version other than the two read, or a short stream.</summary>
    protected TData ReadDataFromStream(Stream stream, out bool isWhole)
    {
        using var reader = new BinaryReader(stream, Utf8, leaveOpen: false);
        var version = reader.ReadString();
        isWhole = true;
        var data = version switch
        {
            VersionWithoutPlayerId => Deserialize_vAll(reader, false, ref isWhole),
            VersionWithPlayerId => Deserialize_vAll(reader, true, ref isWhole),
            _ => throw new InvalidOperationException($"{Capital} version not supported: {LogText.Outside(version, VersionQuoteLength)}"),
        };
        data.Version = Version.Parse(version);
        return data;
    }

    /// <summary>New data with the configured version (the version read replaces it), its time stamp and, when stored, its player id read.</summary>
    protected TData ReadHeader(BinaryReader reader, bool hasPlayerId)
    {
        var data = new TData { Version = Profiler?.Version ?? new Version(0, 0) };
        data.DateTime = DateTime.FromBinary(reader.ReadInt64());
        if (hasPlayerId)
        {
            data.PlayerId = reader.ReadString();
        }

        return data;
    }

    private static int CodeOf(RunWorkerCompletedEventArgs? e) => e is not null && e.Error is null && e.Result is true ? 1 : 0;

    private static BackendUserId? LoggedUser()
        => Factory.GetManager<FirebaseManager>()?.LoggedUser is { } user ? new BackendUserId(user.UserId) : null;

    private void Write(MemoryStream stream, TData? data)
    {
        if (data is null)
        {
            throw new NullReferenceException("No data to serialize.");
        }

        var version = Profiler?.Version is { } configured ? configured.ToString() : string.Empty;
        using var writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
        writer.Write(version);
        writer.Write(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToBinary());
        writer.Write(data.PlayerId);
        SerializeToMemory(writer, data);
        writer.Flush();
    }

    private bool SerializeLocally(MemoryStream stream, string filePath)
    {
        try
        {
            if (File.Exists(filePath))
            {
                // The old file goes only when the new one is whole (written beside it, then moved over it).
                GameException.LogWarning(this, PriorityLevels.Lowest, "Deleting existing {0} ...", Named);
            }

            GameException.LogWarning(this, PriorityLevels.Lowest, "Serializing {0} locally ...", Named);
            SaveFiles.WriteAllBytes(filePath, stream.ToArray());
            return true;
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "{0} local serialization exception: {1}", Capital, exception.Message);
            return false;
        }
    }

    private bool SerializeRemotely(MemoryStream stream)
    {
        try
        {
            if (!CanReachInternet(DefaultSecondaryUrlTarget))
            {
                GameException.LogWarning(this, PriorityLevels.Lowest, "No network reachability to serialize {0}, remotely.", Named);
                return false;
            }

            GameException.LogWarning(this, PriorityLevels.Lowest, "Serializing {0} remotely ...", Named);
            if (Factory.GetManager<FirebaseManager>() is { LoggedUser: not null } backend)
            {
                backend.PersistDataToContainer(Container, stream.ToArray());
            }

            return true;
        }
        catch (Exception exception)
        {
            LogOnMainThread("{0} remote serialization exception: {1}", exception);
            return false;
        }
    }

    private TData? GetLocalData(string filePath)
    {
        if (!File.Exists(filePath))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "{0} not found, locally.", Capital);
            return null;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "Deserializing {0}, locally ...", Named);
        string reason;
        try
        {
            TData data;
            bool isWhole;
            using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                data = ReadDataFromStream(file, out isWhole);
            }

            GameException.LogWarning(this, PriorityLevels.Lowest, "{0} locally deserialized.", Capital);
            if (isWhole)
            {
                return data;
            }

            // What could be read is used; the file itself is kept for a person to look at.
            SaveFiles.MoveAside(filePath, UtcNow, Host.Log, $"the {ProfileName} is cut short");
            return data;
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "{0} local deserialization exception: {1}", Capital, exception.Message);
            reason = exception.Message;
        }

        SaveFiles.MoveAside(filePath, UtcNow, Host.Log, reason);
        return null;
    }

    private TData? GetRemoteData(BackendUserId? user, out bool isConnected)
    {
        // The probe serves only the cloud copy: without a signed-in user nothing waits for the network.
        isConnected = false;
        if (user is null)
        {
            return null;
        }

        if (!CanReachInternet(DefaultSecondaryUrlTarget))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "No network reachability to deserialize {0}, remotely.", Named);
            return null;
        }

        isConnected = true;
        GameException.LogWarning(this, PriorityLevels.Lowest, "Deserializing {0}, remotely ...", Named);
        if (Factory.GetManager<FirebaseManager>()?.FetchDataFromContainer(Container) is not { } bytes)
        {
            return null;
        }

        try
        {
            var data = ReadDataFromStream(new MemoryStream(bytes, writable: false), out _);
            GameException.LogWarning(this, PriorityLevels.Lowest, "{0} remotely deserialized.", Capital);
            return data;
        }
        catch (Exception exception)
        {
            LogOnMainThread("{0} remote deserialization exception: {1}", exception);
            return null;
        }
    }

    /// <summary>
    /// Picks the copy to use: by owner id first, then by the profile's rule when both are the user's.
    /// <paramref name="mustKeepLocal"/> says that a local copy of another user is being set aside.
    /// </summary>
    private TData ResolveConflicts(TData? local, TData? remote, BackendUserId? user, bool isConnected, out bool mustSaveRemotely, out bool mustKeepLocal)
    {
        mustSaveRemotely = false;
        mustKeepLocal = false;
        var profiler = Profiler?.GetType().Name ?? string.Empty;
        var action = GetType().Name;
        if (user is { } signedIn)
        {
            var uid = signedIn.Value;
            if (remote is not null && remote.PlayerId == uid)
            {
                if (local is not null && local.PlayerId.Length > 0 && local.PlayerId == uid)
                {
                    GameException.LogWarning(this, PriorityLevels.Medium, "Picked data as expected for '{0}' on '{1}' with authenticated user.", profiler, action);
                    return PrefersLocal(local, remote) ? local : remote;
                }

                mustKeepLocal = local is not null && local.PlayerId.Length > 0;
                GameException.LogWarning(this, PriorityLevels.Medium, "Picked remote data for '{0}' on '{1}' with authenticated user and no local data.", profiler, action);
                return remote;
            }

            if (local is not null && (local.PlayerId.Length == 0 || local.PlayerId == uid))
            {
                local.PlayerId = uid;
                mustSaveRemotely = isConnected;
                GameException.LogWarning(this, PriorityLevels.Medium, "Picked local data for '{0}' on '{1}' with authenticated user {2}.", profiler, action, mustSaveRemotely ? "(persist)" : "(no connection)");
                return local;
            }

            mustKeepLocal = local is not null;
            GameException.LogWarning(this, PriorityLevels.Medium, "New data generated for '{0}' on '{1}' with authenticated user.", profiler, action);
            return new TData();
        }

        if (local is not null && local.PlayerId.Length == 0)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Picked local data for '{0}' on '{1}' with annonymous user.", profiler, action);
            return local;
        }

        mustKeepLocal = local is not null;
        GameException.LogWarning(this, PriorityLevels.Medium, "New data generated for '{0}' on '{1}' with annonymous user.", profiler, action);
        return new TData();
    }

    private void LogOnMainThread(string format, Exception exception)
    {
        var message = exception.Message;
        void Log() => GameException.LogWarning(this, PriorityLevels.High, format, Capital, message);
        if (Factory.GetManager<DispatchManager>() is { } dispatcher)
        {
            dispatcher.Enqueue(Log);
        }
        else
        {
            Log();
        }
    }

    /// <summary>The signed-in user's id, read once per load so that a sign-in meanwhile cannot mix two users' rules.</summary>
    private readonly record struct BackendUserId(string Value);
}
