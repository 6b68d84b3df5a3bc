using System.Numerics;
using Engine.Loop;
using Engine.Platform.Dialogs;

namespace Engine.Platform.Social;

/// <summary>
/// The local network's log-in window in the game's window: it names the permissions asked and answers
/// Accept, Cancel or Error (a log-in that cannot reach the network). The back key cancels. Its words are
/// plain English, as a platform's own window speaks the platform's language, not the game's.
/// </summary>
public sealed class SocialLoginDialog : ISocialLoginPrompt
{
    public const string AcceptText = "Accept";

    public const string CancelText = "Cancel";

    public const string ErrorText = "Error";

    private readonly EngineHost _host;

    public SocialLoginDialog(EngineHost host, string networkName = "Social Network")
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        NetworkName = networkName;
    }

    public string NetworkName { get; }

    /// <summary>The window open now, or none.</summary>
    public DialogOverlay? Current { get; private set; }

    public Task<SocialLoginChoice> AskAsync(IReadOnlyList<string> permissions)
    {
        var answer = new TaskCompletionSource<SocialLoginChoice>();
        var asked = permissions is { Count: > 0 } ? string.Join(", ", permissions) : "nothing";
        DialogOverlay.OnMainThread(_host, () =>
        {
            var window = DialogOverlay.Open(
                _host,
                $"Log in with {NetworkName}",
                $"{_host.Options.ApplicationName} asks to see: {asked}.\nLog in as this device's local user?",
                [AcceptText, CancelText, ErrorText],
                new Vector2(480f, 330f));
            Current = window;
            void Answer(SocialLoginChoice choice)
            {
                if (window.IsOpen)
                {
                    answer.TrySetResult(choice);
                    window.Close();
                }
            }

            window.Buttons[0].OnClick.AddListener(() => Answer(SocialLoginChoice.Accept));
            window.Buttons[1].OnClick.AddListener(() => Answer(SocialLoginChoice.Cancel));
            window.Buttons[2].OnClick.AddListener(() => Answer(SocialLoginChoice.Error));
            window.BackButton = window.Buttons[1];

            // A window torn down with its host answers as a dialog the player closed.
            window.Closed += () =>
            {
                answer.TrySetResult(SocialLoginChoice.Cancel);
                if (Current == window)
                {
                    Current = null;
                }
            };
        });
        return answer.Task;
    }
}
