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

    // The signed-in user whose cloud copy the last load read (none: it read none). A save writes the cloud copy
    // of that user only, so a copy this run has not seen is never written over.
    private volatile string? _cloudReadFor;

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
            var data = DataToSerialize;
            using var stream = new MemoryStream(DefaultCacheCapacity);
            Write(stream, data, UtcNow);
            var ok = SerializeLocally(stream, path, data!);
            if (LoggedUser() is { } user && MayWriteCloudCopy(user, data!) && !SerializeRemotely(stream))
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
        var remote = GetRemoteData(user, out var hasReadCloud, out var remoteBytes);
        worker?.ReportProgress(80);

        // A cloud copy that could not be read counts as no connection: nothing forces a save over it.
        var resolution = ResolveConflicts(local, remote, user, hasReadCloud);
        worker?.ReportProgress(95);
        KeepLosingCopies(path, resolution, remoteBytes);
        _cloudReadFor = hasReadCloud ? user?.Value : null;
        var chosen = resolution.Chosen;
        var mustSaveRemotely = resolution.MustSaveRemotely;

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
        Write(stream, data, UtcNow);
        return SerializeLocally(stream, filePath, data);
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

    /// <summary>Whether two copies hold the same data past their time stamps, as two copies written by one save do.</summary>
    private static bool AreAlike(TData one, TData other, ProfileFileActionBase<TProfiler, TAction, TData> writer)
    {
        using var first = new MemoryStream(DefaultCacheCapacity);
        using var second = new MemoryStream(DefaultCacheCapacity);
        writer.Write(first, one, DateTime.MinValue);
        writer.Write(second, other, DateTime.MinValue);
        return first.ToArray().AsSpan().SequenceEqual(second.ToArray());
    }

    /// <summary>The player id in a file's header, or none when it has none or cannot be read.</summary>
    private static string? OwnerOfFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new BinaryReader(file, Utf8);
            if (reader.ReadString() != VersionWithPlayerId)
            {
                return null;
            }

            reader.ReadInt64();
            return reader.ReadString();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private void Write(MemoryStream stream, TData? data, DateTime stamp)
    {
        if (data is null)
        {
            throw new NullReferenceException("No data to serialize.");
        }

        var version = Profiler?.Version is { } configured ? configured.ToString() : string.Empty;
        using var writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
        writer.Write(version);
        writer.Write(stamp == DateTime.MinValue ? 0L : DateTime.SpecifyKind(stamp, DateTimeKind.Utc).ToBinary());
        writer.Write(data.PlayerId);
        SerializeToMemory(writer, data);
        writer.Flush();
    }

    private bool SerializeLocally(MemoryStream stream, string filePath, TData data)
    {
        try
        {
            if (File.Exists(filePath))
            {
                // A user's file is never written over by data of another (the defaults after a sign-out).
                if (OwnerOfFile(filePath) is { Length: > 0 } owner && owner != data.PlayerId)
                {
                    SaveFiles.KeepAsBackup(filePath, UtcNow, Host.Log, $"its {ProfileName} belongs to another player than the data saved now");
                }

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

    /// <summary>
    /// Whether the save may write the signed-in user's cloud copy: only data that is that user's, and only once a
    /// load of this run has read that copy (one that could not be read may hold more than this data).
    /// </summary>
    private bool MayWriteCloudCopy(BackendUserId user, TData data)
    {
        if (data.PlayerId != user.Value)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "The {0} is not written to the cloud: the data saved is not the signed-in user's.", Named);
            return false;
        }

        if (_cloudReadFor != user.Value)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "The {0} is not written to the cloud: no load has read the cloud copy yet.", Named);
            return false;
        }

        return true;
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

    /// <summary>
    /// The signed-in user's cloud copy, or none. <paramref name="hasRead"/> says whether the cloud answered (a copy,
    /// no copy or a damaged one); a read that gave up, no network, or a copy of a later version than this program
    /// reads leaves it false, and the copy unknown.
    /// </summary>
    private TData? GetRemoteData(BackendUserId? user, out bool hasRead, out byte[]? bytes)
    {
        // The probe serves only the cloud copy: without a signed-in user nothing waits for the network.
        hasRead = false;
        bytes = null;
        if (user is null)
        {
            return null;
        }

        if (!CanReachInternet(DefaultSecondaryUrlTarget))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "No network reachability to deserialize {0}, remotely.", Named);
            return null;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "Deserializing {0}, remotely ...", Named);
        if (Factory.GetManager<FirebaseManager>() is not { } backend || !backend.TryFetchDataFromContainer(Container, out bytes))
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "The cloud copy of the {0} could not be read; it counts as no connection, and this run does not write it.", Named);
            return null;
        }

        if (bytes is null)
        {
            hasRead = true;
            return null;
        }

        try
        {
            var data = ReadDataFromStream(new MemoryStream(bytes, writable: false), out _);
            GameException.LogWarning(this, PriorityLevels.Lowest, "{0} remotely deserialized.", Capital);
            hasRead = true;
            return data;
        }
        catch (Exception exception)
        {
            LogOnMainThread("{0} remote deserialization exception: {1}", exception);
            if (LaterVersionOf(bytes) is { } later)
            {
                GameException.LogWarning(this, PriorityLevels.High, "The cloud copy of the {0} was written by a later version ({1}); it is left as it is, and this run plays on the local copy.", Named, LogText.Outside(later, VersionQuoteLength));
                return null;
            }

            // A copy that is merely damaged is replaced by the next save.
            hasRead = true;
            return null;
        }
    }

    /// <summary>The version text a copy begins with, when it names a later version than the one this program writes.</summary>
    private string? LaterVersionOf(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Utf8);
            var text = reader.ReadString();
            return Version.TryParse(text, out var version) && Profiler?.Version is { } written && version > written ? text : null;
        }
        catch (Exception exception) when (exception is IOException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Picks the copy to use: by owner id first, then by the profile's rule when both are the user's. It also says
    /// what becomes of the copies not taken, so that nothing a player made is lost without a copy.
    /// </summary>
    private Resolution ResolveConflicts(TData? local, TData? remote, BackendUserId? user, bool isConnected)
    {
        var profiler = Profiler?.GetType().Name ?? string.Empty;
        var action = GetType().Name;
        if (user is { } signedIn)
        {
            var uid = signedIn.Value;
            if (remote is not null && remote.PlayerId == uid)
            {
                if (local is not null && local.PlayerId.Length > 0 && local.PlayerId == uid)
                {
                    // The rule stands; the copy that lost is kept when it holds anything the chosen one lacks.
                    GameException.LogWarning(this, PriorityLevels.Medium, "Picked data as expected for '{0}' on '{1}' with authenticated user.", profiler, action);
                    var alike = AreAlike(local, remote, this);
                    return PrefersLocal(local, remote)
                        ? new Resolution(local, MustSaveRemotely: !alike, LocalCopy.Kept, KeepRemote: !alike)
                        : new Resolution(remote, false, alike ? LocalCopy.Kept : LocalCopy.ReplacedByCloud, false);
                }

                GameException.LogWarning(this, PriorityLevels.Medium, "Picked remote data for '{0}' on '{1}' with authenticated user and no local data.", profiler, action);
                var fate = local is null ? LocalCopy.Kept : local.PlayerId.Length > 0 ? LocalCopy.AnotherUsers : LocalCopy.ReplacedByCloud;
                return new Resolution(remote, false, fate, false);
            }

            if (local is not null && (local.PlayerId.Length == 0 || local.PlayerId == uid))
            {
                local.PlayerId = uid;
                GameException.LogWarning(this, PriorityLevels.Medium, "Picked local data for '{0}' on '{1}' with authenticated user {2}.", profiler, action, isConnected ? "(persist)" : "(no connection)");
                return new Resolution(local, isConnected, LocalCopy.Kept, false);
            }

            // New data of a signed-in user is that user's, so its cloud copy is the user's too.
            GameException.LogWarning(this, PriorityLevels.Medium, "New data generated for '{0}' on '{1}' with authenticated user.", profiler, action);
            return new Resolution(new TData { PlayerId = uid }, false, local is null ? LocalCopy.Kept : LocalCopy.AnotherUsers, false);
        }

        if (local is not null && local.PlayerId.Length == 0)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Picked local data for '{0}' on '{1}' with annonymous user.", profiler, action);
            return new Resolution(local, false, LocalCopy.Kept, false);
        }

        GameException.LogWarning(this, PriorityLevels.Medium, "New data generated for '{0}' on '{1}' with annonymous user.", profiler, action);
        return new Resolution(new TData(), false, local is null ? LocalCopy.Kept : LocalCopy.AnotherUsers, false);
    }

    /// <summary>
    /// Keeps beside the file what the load did not take: a local file of another user, a local file the cloud copy
    /// replaces (whose bytes then take its place, so a later start without the network finds the copy taken), and
    /// a cloud copy that lost to the local one.
    /// </summary>
    private void KeepLosingCopies(string path, Resolution resolution, byte[]? remoteBytes)
    {
        switch (resolution.Local)
        {
            case LocalCopy.AnotherUsers:
                SaveFiles.KeepAsBackup(path, UtcNow, Host.Log, $"its {ProfileName} belongs to another user");
                break;
            case LocalCopy.ReplacedByCloud when remoteBytes is not null:
                if (SaveFiles.KeepAsBackup(path, UtcNow, Host.Log, $"the cloud copy of the {ProfileName} is taken in its place") is not null)
                {
                    SaveFiles.WriteAllBytes(path, remoteBytes);
                }

                break;
            default:
                break;
        }

        if (resolution.KeepRemote && remoteBytes is not null)
        {
            SaveFiles.KeepAsBackup(path, remoteBytes, UtcNow, Host.Log, $"the cloud copy of the {ProfileName} lost to the local one");
        }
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

    /// <summary>The copy a load takes, whether it must be saved to the cloud at once, and what becomes of the copies it does not take.</summary>
    private readonly record struct Resolution(TData Chosen, bool MustSaveRemotely, LocalCopy Local, bool KeepRemote);

    private enum LocalCopy
    {
        /// <summary>The file stays as it is.</summary>
        Kept,

        /// <summary>Another user's file: set aside before the new data is saved.</summary>
        AnotherUsers,

        /// <summary>A file the cloud copy replaces: set aside, and the cloud copy's bytes written in its place.</summary>
        ReplacedByCloud,
    }
}
