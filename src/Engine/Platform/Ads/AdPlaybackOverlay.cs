using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Platform.Dialogs;
using Engine.UI;

namespace Engine.Platform.Ads;

/// <summary>
/// The local ads service's "video": a player over the whole window with a countdown and a bar, that takes
/// all input while it plays and ducks the music groups of every mixer (a cut of the mixer's own, so the
/// player's level and the mutes stay as they are). It ends Finished when the time runs out, Skipped by its
/// Skip button or the back key (when the video may be skipped), or Failed by its Fail button. Time is the
/// frames' unscaled time, so a paused game still plays the video. In its silent mode the video plays and
/// closes but never answers, as a service that never calls back. Plain English: the ad network's own player.
/// </summary>
public sealed class AdPlaybackOverlay : IAdPlaybackPrompt
{
    public const string SkipText = "Skip";

    public const string FailText = "Fail";

    private readonly EngineHost _host;

    public AdPlaybackOverlay(EngineHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The groups ducked while a video plays, by name, in every mixer.</summary>
    public IReadOnlyList<string> DuckedGroups { get; init; } = ["Music"];

    /// <summary>How far the ducked groups are cut, in dB.</summary>
    public float DuckDb { get; init; } = -18f;

    /// <summary>When set, a video plays to its end and closes but never answers.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>The player open now, or none.</summary>
    public DialogOverlay? Current { get; private set; }

    /// <summary>Seconds left of the video open now.</summary>
    public float SecondsLeft { get; private set; }

    public static string CountdownText(float secondsLeft)
        => string.Create(CultureInfo.InvariantCulture, $"Your video ends in {Math.Max(0, (int)MathF.Ceiling(secondsLeft))} s");

    public Task<AdShowResult> PlayAsync(AdPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        var answer = new TaskCompletionSource<AdShowResult>();
        DialogOverlay.OnMainThread(_host, () => Open(playback, answer));
        return answer.Task;
    }

    private void Open(AdPlayback playback, TaskCompletionSource<AdShowResult> answer)
    {
        var length = (float)Math.Max(0.0, playback.Length.TotalSeconds);
        var buttons = playback.IsSkippable ? new[] { SkipText, FailText } : [FailText];
        var window = DialogOverlay.Open(_host, "Advertisement", CountdownText(length), buttons, cardSize: null);
        Current = window;
        SecondsLeft = length;
        var silent = NeverAnswers;

        // The "video": a screen whose colour drifts, and a bar that fills as it plays.
        var screen = Node(window, "Screen", new Vector2(0.5f, 0.5f), new Vector2(480f, 270f), new Vector2(0f, 60f));
        var picture = screen.AddComponent<Image>(i => i.RaycastTarget = false);
        var bar = Node(window, "Progress", new Vector2(0.5f, 0.5f), new Vector2(480f, 12f), new Vector2(0f, -100f));
        var fill = bar.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.Color = DialogOverlay.Accent;
            i.RaycastTarget = false;
        });

        var ducked = Duck();
        var elapsed = 0f;
        void End(AdShowResult result)
        {
            if (!window.IsOpen)
            {
                return;
            }

            if (!silent)
            {
                answer.TrySetResult(result);
            }

            window.Close();
        }

        window.Ticked += delta =>
        {
            elapsed += delta;
            SecondsLeft = Math.Max(0f, length - elapsed);
            fill.FillAmount = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
            var hue = (elapsed * 0.15f) % 1f;
            picture.Color = Hue(hue);
            window.Message!.Text = CountdownText(SecondsLeft);
            if (elapsed >= length)
            {
                End(AdShowResult.Finished);
            }
        };
        if (playback.IsSkippable)
        {
            window.Buttons[0].OnClick.AddListener(() => End(AdShowResult.Skipped));
            window.BackButton = window.Buttons[0];
        }

        window.Buttons[^1].OnClick.AddListener(() => End(AdShowResult.Failed));
        window.Closed += () =>
        {
            foreach (var (group, before) in ducked)
            {
                group.DuckDb = before;
            }

            // A player torn down before its end (the host going away) is a video that failed.
            if (!silent)
            {
                answer.TrySetResult(AdShowResult.Failed);
            }

            if (Current == window)
            {
                Current = null;
            }
        };
    }

    private List<(AudioMixerGroup Group, float Before)> Duck()
    {
        var ducked = new List<(AudioMixerGroup, float)>();
        foreach (var mixer in _host.Audio.Mixers)
        {
            foreach (var name in DuckedGroups)
            {
                if (mixer.FindGroup(name) is { } group)
                {
                    ducked.Add((group, group.DuckDb));
                    group.DuckDb = Math.Min(group.DuckDb, DuckDb);
                }
            }
        }

        return ducked;
    }

    private static Objects.SceneNode Node(DialogOverlay window, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = new Objects.SceneNode(name);
        node.SetParent(window.CardRect!.Node);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return node;
    }

    private static Color Hue(float h)
    {
        var r = Channel(h + (1f / 3f));
        var g = Channel(h);
        var b = Channel(h - (1f / 3f));
        return new Color(0.25f + (0.5f * r), 0.2f + (0.45f * g), 0.3f + (0.5f * b));
    }

    private static float Channel(float t)
    {
        t = ((t % 1f) + 1f) % 1f;
        return 1f - Math.Abs((t * 2f) - 1f);
    }
}
