using System.Collections;
using System.Numerics;
using Engine.Logging;
using Engine.Platform.Social;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Controllers;

/// <summary>
/// The developer test scene's log-in check: it logs into the social network and then into the backend with the
/// network's token, writing each step to the log (never the token), and a set of vector comparisons of two
/// points against the smallest positive float.
/// </summary>
public sealed class TestHandler : ControllerBase
{
    public const float localEpsilon = 1.401298464324817e-45f;

    /// <summary>After 3 s, a user the social network already knows goes on to the backend's sign-in.</summary>
    public IEnumerator InitialLogIntoFacebook()
    {
        yield return new WaitForSeconds(3f);
        if (Factory.GetManager<FacebookManager>() is not { IsUserLogged: true } facebook || facebook.AccessToken is not { } token)
        {
            yield break;
        }

        GameException.LogWarning(this, PriorityLevels.Low, "User already logged into Facebook as '{0}' on '{1}' with permissions: '{2}'.", LogText.Outside(token.UserId), nameof(TestHandler), LogText.Outside(string.Join(" | ", token.Permissions)));
        OnUserLoggedInEvent(facebook, token);
    }

    /// <summary>Logs out when a user is logged in, else logs in (the backend's sign-in follows the network's).</summary>
    public void LogToFacebook()
    {
        if (Factory.GetManager<FacebookManager>() is not { } facebook)
        {
            return;
        }

        facebook.OnUserLoggedInEvent -= OnUserLoggedInEvent;
        if (facebook.IsUserLogged)
        {
            facebook.LogOut();
            Host.Online.Backend.Auth.SignOut();
            return;
        }

        facebook.OnUserLoggedInEvent += OnUserLoggedInEvent;
        facebook.LogIn();
    }

    public void OnUserLoggedInEvent(FacebookManager sender, SocialAccessToken? token)
    {
        var name = nameof(TestHandler);
        try
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Getting Firebase's authentication singleton on '{0}'.", name);
            var auth = Host.Online.Backend.Auth;

            // The token is a secret: the line names the request, never the token.
            GameException.LogWarning(this, PriorityLevels.Low, "Requesting Firebase's credential from the Facebook access token on '{0}'.", name);
            var credential = auth.GetCredential(token?.TokenString ?? string.Empty);
            GameException.LogWarning(this, PriorityLevels.Low, "Signing with credentials on Firebase for provider: '{0}'.", credential.Provider);
            auth.SignInWithCredentialAsync(credential)?.ContinueWith(
                answered => KitAnswerDispatch.ToMainThread(Host, () => OnSignInAnswered(answered)),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        catch (Exception exception)
        {
            GameException.LogException(this, true, "operation", "Firebase authentication process on '{0}' threw the following exception: '{1}'.", name, exception.Message);
        }
    }

    public static bool EqualVector3_1(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    public static bool EqualVector3_2(Vector3 a, Vector3 b) => (a - b).LengthSquared() < localEpsilon;

    public static bool EqualVector3_3(Vector3 a, Vector3 b) => Each(a, b, static (x, y) => MathF.Abs(x - y) < localEpsilon);

    public static bool EqualVector3_4(Vector3 a, Vector3 b) => Each(a, b, static (x, y) => MathF.Abs((x - y) / y) < localEpsilon);

    public static bool EqualVector3_5(Vector3 a, Vector3 b) => Each(a, b, static (x, y) => Math.Abs((double)x - y) / (Math.Abs((double)x) + Math.Abs((double)y)) < localEpsilon);

    public static bool EqualVector3_6(Vector3 a, Vector3 b) => Each(a, b, EqualFloat);

    public static bool EqualVector3_7(Vector3 a, Vector3 b) => Each(a, b, EqualFloat);

    public static bool EqualVector3_8(Vector3 a, Vector3 b) => Each(a, b, EqualFloat);

    /// <summary>abs(a - b) / (a² + b²) below the epsilon, the quotient in double precision: false for two zeros (0 / 0).</summary>
    public static bool EqualFloat(float a, float b) => Math.Abs((double)a - b) / (((double)a * a) + ((double)b * b)) < localEpsilon;

    public static float GetAbs(float value) => value * (value < 0f ? -1f : 1f);

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }

    private static bool Each(Vector3 a, Vector3 b, Func<float, float, bool> test) => test(a.X, b.X) && test(a.Y, b.Y) && test(a.Z, b.Z);

    private void OnSignInAnswered(Task<Engine.Platform.Backend.BackendUser?> answered)
    {
        var name = nameof(TestHandler);
        if (answered.IsCanceled)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' was cancelled.", name);
        }
        else if (answered.IsFaulted)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' failed: '{1}'.", name, LogText.Outside(answered.Exception?.GetBaseException().Message));
        }
        else if (answered.Result is { } user)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' succeeded for user '{1}' with Id: '{2}'.", name, LogText.Outside(user.DisplayName), LogText.Outside(user.UserId));
        }
    }
}
