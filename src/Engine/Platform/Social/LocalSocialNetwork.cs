/*
 * Plays the social network inside the process, keeping one current token that log-in, log-out,
 * graph queries and Verify all share. A log-in goes from the prompt to Issue, which stores the
 * token in memory and, given a data folder, in a session file that the constructor reads back at
 * the next start. Graph queries are settled by Answer and social posts by Record, and their
 * callbacks are then posted to the scheduler. The settable properties let a caller choose delays,
 * failures and answers. The lock covers the token and the recorded posts, since callers and
 * continuations may be on different threads.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Platform.Social;

/// <summary>
/// The social network's local stand-in. Log-in asks the player through a dialog, then issues a random
/// opaque token to a fixed local user; the token is kept, readable by the owner alone, so the next start
/// is still logged in, and the backend's stand-in checks sign-ins against it. Pictures are painted, the
/// friends list comes from a fixture, and shares, requests and invites are recorded and answered. Every
/// answer arrives through the scheduler, later and on another thread, as the real kit's do.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork, ISocialTokenVerifier
{
    public const string SessionFileName = "social-session.json";

    /// <summary>
    /// Issue gives every new token this user id, and picture queries put it in place of "me".
    /// </summary>
    public const string LocalUserId = "4631000000000001";

    private readonly Lock _lock = new();
    private readonly KitScheduler _scheduler;
    private readonly ISocialLoginPrompt _prompt;
    private readonly EngineLog? _log;
    private readonly string? _sessionPath;
    private readonly List<SocialPost> _posts = [];
    private SocialAccessToken? _token;
    private bool _initialized;
    private int _initCalls;

    public LocalSocialNetwork(KitScheduler scheduler, string? dataFolder = null, ISocialLoginPrompt? prompt = null, EngineLog? log = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        // Without a prompt nobody can answer: the question stays open, as a window nobody looks at.
        _prompt = prompt ?? new ScriptedSocialLoginPrompt();
        _log = log;
        _sessionPath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, SessionFileName);
        // Comes last because LoadSession reads the session path and the log set above.
        _token = LoadSession();
    }

    /// <summary>The display name of the local user.</summary>
    public string UserName { get; set; } = "Lantern Keeper";

    /// <summary>How long the kit takes to initialise, and to answer a log-in or a query.</summary>
    public TimeSpan InitDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Counted from the moment the answer is known, so the time a player takes over the log-in
    /// dialog comes on top. Shares, requests and invites use it too.
    /// </summary>
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>How many of the next initialisations throw, as a kit that cannot start.</summary>
    public int InitFailures { get; set; }

    /// <summary>The raw answer of "/me/friends"; none answers an empty list.</summary>
    public string? FriendsAnswer { get; set; }

    /// <summary>When set, every graph query answers this error text.</summary>
    public string? GraphError { get; set; }

    /// <summary>When set, every graph query answers cancelled.</summary>
    public bool GraphCancelled { get; set; }

    /// <summary>When set, log-in and log-out throw it.</summary>
    public Exception? CallFailure { get; set; }

    public int InitCalls => _initCalls;

    public int ActivationCount { get; private set; }

    public IReadOnlyList<string> GraphQueries => _queries;

    /// <summary>
    /// Hands out a copy made under the lock, so a caller can go through it while further posts are
    /// recorded.
    /// </summary>
    public IReadOnlyList<SocialPost> Posts
    {
        get
        {
            lock (_lock)
            {
                return [.. _posts];
            }
        }
    }

    /// <summary>
    /// Pairs with the volatile write in Init, which runs in the scheduled action and not on the
    /// caller's thread.
    /// </summary>
    public bool IsInitialized => Volatile.Read(ref _initialized);

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken
    {
        get
        {
            lock (_lock)
            {
                return _token;
            }
        }
    }

    private readonly List<string> _queries = [];

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _initCalls++;
        if (InitFailures > 0)
        {
            // Each failed call uses up one failure: with InitFailures at 2, two calls throw and
            // the third is scheduled.
            InitFailures--;
            throw new InvalidOperationException("The social network's kit could not start.");
        }

        _scheduler.Post(InitDelay, () =>
        {
            // Set before the callback runs, so that the callback already sees the kit as
            // initialised.
            Volatile.Write(ref _initialized, true);
            onInitComplete();
        });
    }

    public void ActivateApp() => ActivationCount++;

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Thrown straight to the caller before the dialog is asked, so the callback is not called
        // in this case.
        if (CallFailure is { } failure)
        {
            throw failure;
        }

        // Copied once, because the sequence is needed again after the dialog is answered, when the
        // caller may have changed it. Null counts as no permissions.
        var asked = (permissions ?? []).ToList();
        var question = _prompt.AskAsync(asked);
        // An already answered prompt can run this continuation within the call itself. The
        // callback still goes through the scheduler.
        question.ContinueWith(
            answered =>
            {
                // A prompt task that faulted or was cancelled is treated as the Error choice;
                // reading Result on it would throw here and the callback would never come.
                var choice = answered.IsCompletedSuccessfully ? answered.Result : SocialLoginChoice.Error;
                SocialLoginResult result;
                switch (choice)
                {
                    case SocialLoginChoice.Accept:
                        // The token is in place before the callback is posted, so the callback
                        // finds the user logged in unless a log-out came between.
                        Issue(asked);
                        result = new SocialLoginResult(false, null);
                        break;
                    case SocialLoginChoice.Cancel:
                        result = new SocialLoginResult(true, null);
                        break;
                    default:
                        result = new SocialLoginResult(false, "The log-in dialog could not reach the network.");
                        break;
                }

                _scheduler.Post(AnswerDelay, () => callback(result));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void LogOut()
    {
        if (CallFailure is { } failure)
        {
            throw failure;
        }

        // From here on Verify refuses the old token and graph queries answer that no user is
        // logged in.
        lock (_lock)
        {
            _token = null;
        }

        if (_sessionPath is not null)
        {
            try
            {
                // Deleting a file that does not exist is no error, so logging out twice is
                // harmless.
                File.Delete(_sessionPath);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"The social session could not be removed: {exception.Message}");
            }
        }
    }

    public void GraphGet(string query, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            _queries.Add(query);
        }

        // Worked out now and only delivered later: a log-out or a changed setting during the delay
        // does not alter this answer.
        var result = Answer(query);
        _scheduler.Post(AnswerDelay, () => callback(result));
    }

    public void ShareLink(Uri? contentUrl, string title, string description, Uri? photoUrl, Action<SocialResult>? callback)
        => Record(new SocialPost("share", contentUrl?.AbsoluteUri, title, description, photoUrl?.AbsoluteUri), callback);

    /// <summary>
    /// Only the title and the message are recorded; recipients, filters, limits and data are left
    /// out of the post.
    /// </summary>
    public void AppRequest(string message, IReadOnlyList<string>? recipients, IReadOnlyList<object>? filters, IReadOnlyList<string>? excludeIds, int? maxRecipients, string data, string title, Action<SocialResult>? callback)
        => Record(new SocialPost("request", null, title, message, null), callback);

    public void AppInvite(Uri? appLinkUrl, Uri? previewImageUrl, Action<SocialResult>? callback)
        => Record(new SocialPost("invite", appLinkUrl?.AbsoluteUri, null, null, previewImageUrl?.AbsoluteUri), callback);

    public SocialIdentity? Verify(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
        {
            return null;
        }

        lock (_lock)
        {
            // Compares the bytes in a time that does not depend on where they differ. Only the
            // current token matches, so a new log-in ends the one before it.
            if (_token is { } token && CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(token.TokenString),
                System.Text.Encoding.UTF8.GetBytes(accessToken)))
            {
                return new SocialIdentity(token.UserId, UserName);
            }
        }

        return null;
    }

    /// <summary>
    /// The checks run in order of precedence: logged out wins over GraphCancelled, which wins over
    /// GraphError, and only then does the path count.
    /// </summary>
    private SocialGraphResult Answer(string query)
    {
        if (!IsLoggedIn)
        {
            return new SocialGraphResult(false, "No user is logged in.", null, null);
        }

        if (GraphCancelled)
        {
            return new SocialGraphResult(true, null, null, null);
        }

        if (!string.IsNullOrEmpty(GraphError))
        {
            return new SocialGraphResult(false, GraphError, null, null);
        }

        // Drops the parameters and outer slashes: "/me/picture?type=large" becomes "me/picture",
        // then the parts "me" and "picture". A path without exactly two parts ends as an unknown
        // query.
        var path = query.Split('?')[0].Trim('/');
        var parts = path.Split('/');
        if (parts.Length == 2 && parts[1] == "friends")
        {
            return new SocialGraphResult(false, null, null, FriendsAnswer ?? "{\"data\":[]}");
        }

        if (parts.Length == 2 && parts[1] == "picture")
        {
            var user = parts[0] == "me" ? LocalUserId : parts[0];
            return new SocialGraphResult(false, null, AvatarPainter.Paint(user), null);
        }

        return new SocialGraphResult(false, $"The query '{path}' is not known.", null, null);
    }

    private void Record(SocialPost post, Action<SocialResult>? callback)
    {
        lock (_lock)
        {
            _posts.Add(post);
        }

        // Without a callback the post is still recorded, but nothing is scheduled.
        if (callback is not null)
        {
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
            _scheduler.Post(AnswerDelay, () => callback(new SocialResult(false, null, $"{{\"id\":\"{id}\"}}")));
        }
    }

    private void Issue(IReadOnlyList<string> permissions)
    {
        // 32 random bytes make 44 Base64 characters with one "=" of padding, so the token is 43
        // characters long.
        var token = new SocialAccessToken(Base64Url(RandomNumberGenerator.GetBytes(32)), LocalUserId, permissions);
        lock (_lock)
        {
            _token = token;
        }

        // Without a data folder the token lives in memory only and ends with this object.
        if (_sessionPath is null)
        {
            return;
        }

        try
        {
            var record = new JsonObject
            {
                ["token"] = token.TokenString,
                ["userId"] = token.UserId,
                ["permissions"] = new JsonArray([.. permissions.Select(p => (JsonNode?)JsonValue.Create(p))]),
            };
            SaveFiles.WriteAllText(_sessionPath, record.ToJsonString(), ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A failed write costs only the log-in at the next start; the token in memory stays
            // valid.
            _log?.Warning($"The social session could not be kept: {exception.Message}");
        }
    }

    private SocialAccessToken? LoadSession()
    {
        if (_sessionPath is null)
        {
            return null;
        }

        try
        {
            // No file is the normal state before a first log-in, so it gives no warning.
            if (SaveFiles.ReadAllText(_sessionPath) is not { } text)
            {
                return null;
            }

            // JSON that is not an object leaves the record null, which ends below as logged out. A
            // field of the wrong type makes GetValue throw InvalidOperationException, caught
            // below.
            var record = JsonNode.Parse(text) as JsonObject;
            var token = record?["token"]?.GetValue<string>();
            var user = record?["userId"]?.GetValue<string>();
            var permissions = (record?["permissions"] as JsonArray)?.Select(p => p?.GetValue<string>() ?? string.Empty).ToList() ?? [];
            // Both token and user are required, while missing permissions merely give an empty
            // list.
            return string.IsNullOrEmpty(token) || string.IsNullOrEmpty(user) ? null : new SocialAccessToken(token, user, permissions);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            _log?.Warning($"The social session in '{_sessionPath}' cannot be read and is ignored: {LogText.Outside(exception.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Swaps the characters that have a meaning of their own in URLs and drops the padding.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
