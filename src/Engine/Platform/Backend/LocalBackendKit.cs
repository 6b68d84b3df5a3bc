/*
 * Plays the hosted backend on this machine, with outcomes, delays and failures a caller can set.
 * The kit's constructor builds LocalAuth, which loads the stored users and session at once, and
 * then the database, analytics and messaging parts. Dependency checks and sign-ins return a task
 * that a callback posted to the KitScheduler completes later. A successful sign-in verifies the
 * token, finds or makes the backend user under the lock, writes the files, raises the notices and
 * completes the task last. At the next start LoadUsers runs before LoadSession, since the session
 * is matched against the loaded users.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Platform.Social;
using Engine.Time;

namespace Engine.Platform.Backend;

/// <summary>
/// The hosted backend's local stand-in. Its dependency check answers after a delay; sign-in takes a
/// credential made from the social network's token, which it checks with the network, and gives the
/// social user the same backend user every time (a generated id, the display name, a picture link that
/// carries the social id). The signed-in user is kept, readable by the owner alone, so that the next
/// start finds a cached sign-in. Which backend user each social user is, is written twice (the users
/// file and a copy of it) and the session names its own: a damaged users file is set aside as
/// "&lt;name&gt;.broken" and the mapping read from the other two, so no user ever gets a new id. Each
/// answer can be scripted: another status, a throw, cancelled, faulted, no user, no answer, or never.
/// </summary>
public sealed class LocalBackendKit : IBackendKit, IDisposable
{
    public const string UsersFileName = "backend-users.json";

    /// <summary>The users file written again beside it, read when the users file is damaged.</summary>
    public const string UsersCopyFileName = "backend-users.copy.json";

    public const string SessionFileName = "backend-session.json";

    public const string DatabaseFileName = "backend-database.json";

    public const string AnalyticsFileName = "backend-analytics.jsonl";

    private readonly KitScheduler _scheduler;
    private readonly LocalAuth _auth;
    private readonly EngineLog? _log;

    public LocalBackendKit(KitScheduler scheduler, ISocialTokenVerifier socialNetwork, string? dataFolder = null, EngineLog? log = null, IClock? clock = null, KitScheduler? databaseScheduler = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        ArgumentNullException.ThrowIfNull(socialNetwork);
        _log = log;
        var folder = string.IsNullOrEmpty(dataFolder) ? null : dataFolder;
        // _log has to be set by now: LocalAuth reads its files in its constructor and reports
        // damaged ones through the kit's log.
        _auth = new LocalAuth(this, socialNetwork, folder);
        // The callback reads the current user each time it is called, so the database follows
        // later sign-ins and sign-outs without being told of them.
        LocalDatabase = new LocalRealtimeDatabase(databaseScheduler ?? scheduler, Combine(folder, DatabaseFileName), () => _auth.CurrentUser?.UserId, log);
        LocalAnalytics = new LocalBackendAnalytics(Combine(folder, AnalyticsFileName), clock);
        LocalMessaging = new LocalMessaging(scheduler, Combine(folder, LocalMessaging.InboxFolderName), log);
    }

    /// <summary>What the dependency check answers.</summary>
    public BackendDependencyStatus DependencyAnswer { get; set; } = BackendDependencyStatus.Available;

    public TimeSpan DependencyDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>When set, the dependency check fails with it.</summary>
    public Exception? DependencyFailure { get; set; }

    public bool DependencyNeverAnswers { get; set; }

    public BackendSignInOutcome SignInOutcome { get; set; } = BackendSignInOutcome.Checked;

    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>When set, sign-out throws it.</summary>
    public Exception? SignOutFailure { get; set; }

    /// <summary>When cleared, the kit has no default database.</summary>
    public bool HasDatabase { get; set; } = true;

    public string? DatabaseUrl { get; private set; }

    public LocalRealtimeDatabase LocalDatabase { get; }

    public LocalBackendAnalytics LocalAnalytics { get; }

    public LocalMessaging LocalMessaging { get; }

    public IBackendAuth Auth => _auth;

    public IBackendDatabase? Database => HasDatabase ? LocalDatabase : null;

    public IBackendAnalytics Analytics => LocalAnalytics;

    public IBackendMessaging Messaging => LocalMessaging;

    /// <summary>The authentication service as another instance than the default one would be (tests of the notices' sender).</summary>
    public object OtherAuthInstance { get; } = new();

    public Task<BackendDependencyStatus> CheckDependenciesAsync()
    {
        var answer = new TaskCompletionSource<BackendDependencyStatus>();
        if (DependencyNeverAnswers)
        {
            // Nothing is posted, so this task stays incomplete for good; a caller that must go on
            // needs its own timeout.
            return answer.Task;
        }

        // Both are read now and not in the callback, so a script changed during the delay affects
        // only later checks.
        var failure = DependencyFailure;
        var status = DependencyAnswer;
        _scheduler.Post(DependencyDelay, () =>
        {
            if (failure is not null)
            {
                answer.SetException(failure);
            }
            else
            {
                answer.SetResult(status);
            }
        });
        return answer.Task;
    }

    /// <summary>
    /// Only remembers the address for reading back; LocalDatabase is not told of it.
    /// </summary>
    public void SetDatabaseUrl(string? url) => DatabaseUrl = url;

    /// <summary>Raises the state-changed notice as the given sender (the default instance, or another one).</summary>
    public void RaiseAuthNotices(object sender) => _auth.Raise(sender);

    /// <summary>
    /// Stops the inbox thread. The schedulers were passed in and are not disposed here.
    /// </summary>
    public void Dispose() => LocalMessaging.Dispose();

    /// <summary>
    /// Without a folder the path is null, which makes LocalAuth skip its files and LocalMessaging
    /// its inbox.
    /// </summary>
    private static string? Combine(string? folder, string name) => folder is null ? null : Path.Combine(folder, name);

    /// <summary>
    /// Holds the sign-in state and its three files. It is nested so that it can read the kit's
    /// scripted outcome, delay, failure and log at the moment of each call. Loading happens in the
    /// constructor without the lock, before the object is shared; after that the users and the
    /// current user are touched only under it.
    /// </summary>
    private sealed class LocalAuth : IBackendAuth
    {
        /// <summary>
        /// Guards _users, _current and _currentSocialId. Files are written and handlers called
        /// outside it.
        /// </summary>
        private readonly Lock _lock = new();
        private readonly LocalBackendKit _kit;
        private readonly ISocialTokenVerifier _socialNetwork;
        private readonly string? _usersPath;
        private readonly string? _usersCopyPath;
        private readonly string? _sessionPath;
        /// <summary>
        /// Social id to backend id and last known name. The comparison is ordinal, so ids that
        /// differ only in case are different users.
        /// </summary>
        private readonly Dictionary<string, (string Uid, string Name)> _users = new(StringComparer.Ordinal);
        private BackendUser? _current;
        /// <summary>
        /// Turned off while loading, when a users file cannot be read or a damaged one cannot be
        /// moved away, and not turned on again for the life of this object. It covers the users
        /// file and its copy; the session is still written.
        /// </summary>
        private bool _mayWriteUsers = true;
        /// <summary>
        /// The social id behind _current. Sign-out leaves it as it was, so it means something only
        /// while _current is set.
        /// </summary>
        private string? _currentSocialId;

        public LocalAuth(LocalBackendKit kit, ISocialTokenVerifier socialNetwork, string? folder)
        {
            _kit = kit;
            _socialNetwork = socialNetwork;
            _usersPath = Combine(folder, UsersFileName);
            _usersCopyPath = Combine(folder, UsersCopyFileName);
            _sessionPath = Combine(folder, SessionFileName);
            // Users come first: LoadSession looks its user up among them and may add one that is
            // lost. Either step can ask for a rewrite, which is done once, after both.
            var mustWrite = LoadUsers();
            _current = LoadSession(ref mustWrite);
            if (mustWrite)
            {
                Persist();
            }
        }

        public event EventHandler? StateChanged;

        /// <summary>
        /// Raised by a successful sign-in, right after StateChanged; sign-out raises only
        /// StateChanged.
        /// </summary>
        public event EventHandler? IdTokenChanged;

        public BackendUser? CurrentUser
        {
            get
            {
                lock (_lock)
                {
                    return _current;
                }
            }
        }

        public BackendCredential GetCredential(string accessToken) => new(BackendCredential.SocialProvider, accessToken ?? string.Empty);

        public Task<BackendUser?>? SignInWithCredentialAsync(BackendCredential credential)
        {
            ArgumentNullException.ThrowIfNull(credential);
            // Read once per call, so changing the script during the delay does not alter a sign-in
            // already under way.
            var outcome = _kit.SignInOutcome;
            // Here the task itself is null, so a caller has to check it before awaiting; with
            // Never it gets a real task that does not complete.
            if (outcome == BackendSignInOutcome.NoAnswer)
            {
                return null;
            }

            var answer = new TaskCompletionSource<BackendUser?>();
            if (outcome == BackendSignInOutcome.Never)
            {
                return answer.Task;
            }

            _kit._scheduler.Post(_kit.SignInDelay, () =>
            {
                // These outcomes end before the credential is looked at, and leave the current
                // user, the files and the notices untouched.
                switch (outcome)
                {
                    case BackendSignInOutcome.Cancelled:
                        answer.SetCanceled();
                        return;
                    case BackendSignInOutcome.Faulted:
                        answer.SetException(new InvalidOperationException("The backend refused the sign-in."));
                        return;
                    case BackendSignInOutcome.NullUser:
                        answer.SetResult(null);
                        return;
                }

                // The provider is compared first, so the social network is not asked about a
                // credential made for another one.
                if (credential.Provider != BackendCredential.SocialProvider || _socialNetwork.Verify(credential.AccessToken) is not { } identity)
                {
                    answer.SetException(new UnauthorizedAccessException("The credential is not valid."));
                    return;
                }

                // The order matters to listeners: the user is stored and the files are written
                // before the notices, so a handler reading CurrentUser finds the new user. The
                // task is completed last, so code awaiting it runs after the handlers.
                var user = SignIn(identity);
                Raise(this);
                IdTokenChanged?.Invoke(this, EventArgs.Empty);
                answer.SetResult(user);
            });
            return answer.Task;
        }

        public void SignOut()
        {
            // Thrown before anything changes, so after a scripted failure the user is still signed
            // in and the session file is still there.
            if (_kit.SignOutFailure is { } failure)
            {
                throw failure;
            }

            lock (_lock)
            {
                _current = null;
            }

            try
            {
                if (_sessionPath is not null)
                {
                    // File.Delete is silent about a missing file, so signing out twice passes. A
                    // missing folder throws DirectoryNotFoundException, which is an IOException
                    // and is only logged.
                    File.Delete(_sessionPath);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend session could not be removed: {exception.Message}");
            }

            // Posted and not raised here, so SignOut does not run the handlers itself; CurrentUser
            // is already null when they are called.
            _kit._scheduler.Post(TimeSpan.Zero, () => Raise(this));
        }

        public void Raise(object sender) => StateChanged?.Invoke(sender, EventArgs.Empty);

        private BackendUser SignIn(SocialIdentity identity)
        {
            BackendUser user;
            lock (_lock)
            {
                // A known social user keeps the backend id, while the name is replaced by the
                // latest one. If "42" is stored as (X, "Ann") and signs in as "Anna", the entry
                // becomes (X, "Anna").
                var uid = _users.TryGetValue(identity.UserId, out var known) ? known.Uid : NewUserId();
                _users[identity.UserId] = (uid, identity.Name);
                user = MakeUser(identity.UserId, uid, identity.Name);
                _currentSocialId = identity.UserId;
                _current = user;
            }

            // Called after the lock is released, so readers of CurrentUser do not wait for the
            // disk.
            Persist();
            return user;
        }

        /// <summary>Writes the users file, then its copy, then the session (with its own social id and name).</summary>
        private void Persist()
        {
            try
            {
                JsonObject users;
                JsonObject? session = null;
                // The JSON is built under the lock as a snapshot of users and session that belong
                // together; the writing below works on that snapshot alone.
                lock (_lock)
                {
                    users = [];
                    foreach (var (social, record) in _users)
                    {
                        users[social] = new JsonObject { ["uid"] = record.Uid, ["name"] = record.Name };
                    }

                    // With nobody signed in the session stays null and its file is left alone;
                    // removing it is SignOut's work.
                    if (_current is { } current)
                    {
                        session = new JsonObject { ["uid"] = current.UserId };
                        // The social id and name repeat what the users file holds, so that
                        // LoadSession can rebuild this user's entry if both users files lose it.
                        if (_currentSocialId is { } social && _users.TryGetValue(social, out var record))
                        {
                            session["social"] = social;
                            session["name"] = record.Name;
                        }
                    }
                }

                // Both files get the same text, the users file first. If the run stops between the
                // two writes, the users file is the newer one, which fits LoadUsers, where its
                // entries win.
                if (_mayWriteUsers && _usersPath is not null && _usersCopyPath is not null)
                {
                    var text = users.ToJsonString();
                    SaveFiles.WriteAllText(_usersPath, text, ownerOnly: true);
                    SaveFiles.WriteAllText(_usersCopyPath, text, ownerOnly: true);
                }

                // Not tied to _mayWriteUsers: even when the users files must be left alone, the
                // signed-in user's backend id is kept here for the next start.
                if (_sessionPath is not null && session is not null)
                {
                    SaveFiles.WriteAllText(_sessionPath, session.ToJsonString(), ownerOnly: true);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // The failure is only logged; the user stays signed in from memory for this run.
                _kit._log?.Warning($"The backend's sign-in could not be kept: {LogText.Outside(exception.Message)}");
            }
        }

        /// <summary>
        /// Reads the users from the copy and then the users file, the file's entries winning; a damaged one is
        /// set aside and what the other holds is used. Answers whether the files must be written again whole.
        /// </summary>
        private bool LoadUsers()
        {
            // The two paths come from the same folder, so they are both null or both set.
            if (_usersPath is null || _usersCopyPath is null)
            {
                return false;
            }

            var copy = ReadUsers(_usersCopyPath);
            var main = ReadUsers(_usersPath);
            foreach (var users in new[] { copy.Users, main.Users })
            {
                foreach (var (social, record) in users)
                {
                    _users[social] = record;
                }
            }

            // A damaged file is kept for a person to look at; one that cannot be moved is not written over.
            _mayWriteUsers &= (!main.IsDamaged || SetAside(_usersPath, main.Problem)) & (!copy.IsDamaged || SetAside(_usersCopyPath, copy.Problem));
            // Exactly one missing file also asks for a rewrite, which makes it again from the
            // other. With both missing, as on a first start, the answer is false and nothing is
            // written.
            return main.IsDamaged || copy.IsDamaged || main.IsMissing != copy.IsMissing;
        }

        /// <summary>
        /// Reads one file without touching _users. A missing file, a damaged one and one that
        /// cannot be opened are told apart, because each is handled differently: the first may be
        /// created, the second is set aside, the third stays where it is. Problem is filled only
        /// for a damaged file.
        /// </summary>
        private (Dictionary<string, (string Uid, string Name)> Users, bool IsMissing, bool IsDamaged, string? Problem) ReadUsers(string path)
        {
            var users = new Dictionary<string, (string Uid, string Name)>(StringComparer.Ordinal);
            string? text;
            try
            {
                text = SaveFiles.ReadAllText(path);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend file '{path}' cannot be read ({LogText.Outside(exception.Message)}); it is not written over this run.");
                // The file may still hold good users that this run does not know; writing the
                // incomplete mapping over it would lose their ids.
                _mayWriteUsers = false;
                return (users, false, false, null);
            }

            if (text is null)
            {
                return (users, true, false, null);
            }

            JsonObject record;
            try
            {
                record = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("it holds no JSON object");
            }
            catch (JsonException exception)
            {
                return (users, false, true, LogText.Outside(exception.Message));
            }

            var malformed = 0;
            foreach (var (social, entry) in record)
            {
                // An entry needs a non-empty string uid. The name may be absent or null, but not
                // of another type: {"uid":"a"} gives ("a", ""), while {"uid":"a","name":5} counts
                // as malformed.
                if (entry is JsonObject fields && Text(fields, "uid") is { Length: > 0 } uid && (fields["name"] is null || Text(fields, "name") is not null))
                {
                    users[social] = (uid, Text(fields, "name") ?? string.Empty);
                }
                else
                {
                    malformed++;
                }
            }

            // One bad entry marks the whole file as damaged, yet the good ones are still returned.
            // With three entries and one bad, two users come back and the problem reads "1 of its
            // users cannot be read".
            return (users, false, malformed > 0, malformed > 0 ? $"{malformed} of its users cannot be read" : null);
        }

        /// <summary>
        /// LoadUsers joins its two calls with the non-short-circuiting &amp;, so a failure on one
        /// file does not keep the other from being set aside. Answering false turns off writing of
        /// both.
        /// </summary>
        private bool SetAside(string path, string? problem)
        {
            var aside = SaveFiles.KeepAsBroken(path);
            _kit._log?.Warning(aside is null
                ? $"The backend file '{path}' is damaged ({problem}) and cannot be set aside; it is not written over."
                : $"The backend file '{path}' is damaged ({problem}); it is kept as '{aside}' and its users are taken from the other copies.");
            return aside is not null;
        }

        /// <summary>The cached sign-in; a session whose user the users files lost names its social user, which gives it back.</summary>
        private BackendUser? LoadSession(ref bool mustWrite)
        {
            JsonObject? session;
            try
            {
                // No folder, no file, or JSON whose root is not an object each give null, which
                // means no cached sign-in and no warning. Text that does not parse throws and is
                // logged.
                session = _sessionPath is null ? null : SaveFiles.ReadAllText(_sessionPath) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            }
            catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend session '{_sessionPath}' cannot be read and is ignored: {LogText.Outside(exception.Message)}");
                return null;
            }

            if (session is null || Text(session, "uid") is not { Length: > 0 } uid)
            {
                return null;
            }

            // The dictionary is keyed by social id, so finding the backend id takes a walk through
            // it. The name is taken from the users entry, not from the session.
            foreach (var (social, record) in _users)
            {
                if (record.Uid == uid)
                {
                    _currentSocialId = social;
                    return MakeUser(social, uid, record.Name);
                }
            }

            // The session may only fill a gap. If it names uid A for social user "42" while the
            // users hold "42" with uid B, the users' entry stands and there is no cached sign-in.
            if (Text(session, "social") is not { Length: > 0 } lost || _users.ContainsKey(lost))
            {
                return null;
            }

            var name = Text(session, "name") ?? string.Empty;
            // Put back under the old backend id, so the next sign-in of this social user finds it
            // and does not generate another. mustWrite then makes the constructor store it in the
            // users files.
            _users[lost] = (uid, name);
            _currentSocialId = lost;
            mustWrite = true;
            _kit._log?.Warning($"The backend's users did not hold the signed-in user; it is taken back from '{_sessionPath}'.");
            return MakeUser(lost, uid, name);
        }

        /// <summary>
        /// The kind is checked first because GetValue&lt;string&gt; throws on a number or a
        /// boolean; a missing key, a null or another type gives null.
        /// </summary>
        private static string? Text(JsonObject record, string key)
            => record[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

        /// <summary>
        /// The social id is escaped so that it stays one path segment: "a/b" becomes "a%2Fb". An
        /// empty stored name is given out as null.
        /// </summary>
        private static BackendUser MakeUser(string socialId, string uid, string name)
            => new(uid, string.IsNullOrEmpty(name) ? null : name, new Uri($"https://graph.social.invalid/{Uri.EscapeDataString(socialId)}/picture"));

        private static string NewUserId()
        {
            // 62 characters over 28 places give about 166 bits, so ids are not compared with those
            // already in use. GetInt32 picks evenly below its bound, which a remainder of a random
            // byte would not do, as 256 is no multiple of 62.
            const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
            return string.Create(28, 0, static (span, _) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
                }
            });
        }
    }
}
