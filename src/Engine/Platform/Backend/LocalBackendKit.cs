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
/// start finds a cached sign-in. Each answer can be scripted: another status, a throw, cancelled,
/// faulted, no user, no answer, or never.
/// </summary>
public sealed class LocalBackendKit : IBackendKit, IDisposable
{
    public const string UsersFileName = "backend-users.json";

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
        _auth = new LocalAuth(this, socialNetwork, folder);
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
            return answer.Task;
        }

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

    public void SetDatabaseUrl(string? url) => DatabaseUrl = url;

    /// <summary>Raises the state-changed notice as the given sender (the default instance, or another one).</summary>
    public void RaiseAuthNotices(object sender) => _auth.Raise(sender);

    public void Dispose() => LocalMessaging.Dispose();

    private static string? Combine(string? folder, string name) => folder is null ? null : Path.Combine(folder, name);

    private sealed class LocalAuth : IBackendAuth
    {
        private readonly Lock _lock = new();
        private readonly LocalBackendKit _kit;
        private readonly ISocialTokenVerifier _socialNetwork;
        private readonly string? _usersPath;
        private readonly string? _sessionPath;
        private readonly Dictionary<string, (string Uid, string Name)> _users;
        private BackendUser? _current;

        public LocalAuth(LocalBackendKit kit, ISocialTokenVerifier socialNetwork, string? folder)
        {
            _kit = kit;
            _socialNetwork = socialNetwork;
            _usersPath = Combine(folder, UsersFileName);
            _sessionPath = Combine(folder, SessionFileName);
            _users = LoadUsers();
            _current = LoadSession();
        }

        public event EventHandler? StateChanged;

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
            var outcome = _kit.SignInOutcome;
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

                if (credential.Provider != BackendCredential.SocialProvider || _socialNetwork.Verify(credential.AccessToken) is not { } identity)
                {
                    answer.SetException(new UnauthorizedAccessException("The credential is not valid."));
                    return;
                }

                var user = SignIn(identity);
                Raise(this);
                IdTokenChanged?.Invoke(this, EventArgs.Empty);
                answer.SetResult(user);
            });
            return answer.Task;
        }

        public void SignOut()
        {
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
                    File.Delete(_sessionPath);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend session could not be removed: {exception.Message}");
            }

            _kit._scheduler.Post(TimeSpan.Zero, () => Raise(this));
        }

        public void Raise(object sender) => StateChanged?.Invoke(sender, EventArgs.Empty);

        private BackendUser SignIn(SocialIdentity identity)
        {
            BackendUser user;
            lock (_lock)
            {
                var uid = _users.TryGetValue(identity.UserId, out var known) ? known.Uid : NewUserId();
                _users[identity.UserId] = (uid, identity.Name);
                user = MakeUser(identity.UserId, uid, identity.Name);
                _current = user;
            }

            Persist();
            return user;
        }

        private void Persist()
        {
            try
            {
                JsonObject users;
                string? uid;
                lock (_lock)
                {
                    users = [];
                    foreach (var (social, record) in _users)
                    {
                        users[social] = new JsonObject { ["uid"] = record.Uid, ["name"] = record.Name };
                    }

                    uid = _current?.UserId;
                }

                if (_usersPath is not null)
                {
                    SaveFiles.WriteAllText(_usersPath, users.ToJsonString(), ownerOnly: true);
                }

                if (_sessionPath is not null && uid is not null)
                {
                    SaveFiles.WriteAllText(_sessionPath, new JsonObject { ["uid"] = uid }.ToJsonString(), ownerOnly: true);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend's sign-in could not be kept: {exception.Message}");
            }
        }

        private Dictionary<string, (string Uid, string Name)> LoadUsers()
        {
            var users = new Dictionary<string, (string Uid, string Name)>(StringComparer.Ordinal);
            if (ReadObject(_usersPath) is not { } record)
            {
                return users;
            }

            foreach (var (social, entry) in record)
            {
                if (entry is JsonObject fields && fields["uid"]?.GetValueKind() == JsonValueKind.String)
                {
                    users[social] = (fields["uid"]!.GetValue<string>(), fields["name"]?.GetValueKind() == JsonValueKind.String ? fields["name"]!.GetValue<string>() : string.Empty);
                }
            }

            return users;
        }

        private BackendUser? LoadSession()
        {
            if (ReadObject(_sessionPath)?["uid"] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            {
                return null;
            }

            var uid = value.GetValue<string>();
            foreach (var (social, record) in _users)
            {
                if (record.Uid == uid)
                {
                    return MakeUser(social, uid, record.Name);
                }
            }

            return null;
        }

        private JsonObject? ReadObject(string? path)
        {
            if (path is null)
            {
                return null;
            }

            try
            {
                return SaveFiles.ReadAllText(path) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            }
            catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
            {
                _kit._log?.Warning($"The backend file '{path}' cannot be read and is ignored: {exception.Message}");
                return null;
            }
        }

        private static BackendUser MakeUser(string socialId, string uid, string name)
            => new(uid, string.IsNullOrEmpty(name) ? null : name, new Uri($"https://graph.social.invalid/{Uri.EscapeDataString(socialId)}/picture"));

        private static string NewUserId()
        {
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
