/*
 * Runs HelpersOnExtensions.CheckInternetCoroutine frame by frame on a headless host and checks its
 * answer, the frame of that answer and the addresses requested. PageHandler is passed to the
 * fixture as its HTTP handler, so requests are served from a dictionary of prepared pages. A test
 * lists its pages, calls Start, which records answers in _answers, and then runs frames before
 * comparing. The default addresses are static, which makes the order in the constructor matter.
 */
using System.Net;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class InternetProbeTests : IDisposable
{
    private const string Primary = "https://primary.test/";
    private const string Secondary = "https://secondary.test/";

    private readonly PageHandler _pages = new();
    private readonly FlowFixture _flow;
    /// <summary>
    /// Frames are counted from the call to Start, so 0 means the callback ran before any frame did.
    /// A list is kept so that a second answer would show up.
    /// </summary>
    private readonly List<(bool Reachable, int Frame)> _answers = [];

    public InternetProbeTests()
    {
        // The fixture's constructor clears both default addresses, so it has to run before they
        // are set.
        _flow = new FlowFixture(_pages);
        HelpersOnExtensions.DefaultPrimaryUrlTarget = Primary;
        HelpersOnExtensions.DefaultSecondaryUrlTarget = Secondary;
    }

    public void Dispose()
    {
        _flow.Dispose();
        _pages.Dispose();
    }

    [Fact]
    public void Without_addresses_the_probe_answers_not_reachable_at_once()
    {
        HelpersOnExtensions.DefaultPrimaryUrlTarget = string.Empty;
        HelpersOnExtensions.DefaultSecondaryUrlTarget = string.Empty;

        Start(secondaryTarget: null);

        // No frame has been run, so the callback must have come from inside StartRoutine.
        Assert.Equal([(false, 0)], _answers);
        Assert.Empty(_pages.Asked);
    }

    [Fact]
    public void A_primary_page_with_content_answers_reachable_without_asking_the_second()
    {
        _pages.Answer(Primary, "<html/>");

        Start(secondaryTarget: null);
        _flow.RunFrames(3);

        Assert.Equal([(true, 1)], _answers);
        Assert.Equal([Primary], _pages.Asked);
    }

    [Fact]
    public void A_primary_time_out_falls_back_to_the_second_page_which_answers_in_the_frame_it_is_seen_done()
    {
        _pages.Answer(Secondary, "ok");

        Start(secondaryTarget: null);
        // 178 frames at 1/60 s are about 2.97 s, just short of the three-second default, so the
        // first request is still pending. Ten more frames pass the limit.
        _flow.RunFrames(178);
        Assert.Empty(_answers);
        Assert.Equal([Primary], _pages.Asked);
        _flow.RunFrames(10);

        var (reachable, frame) = Assert.Single(_answers);
        Assert.True(reachable);
        Assert.InRange(frame, 181, 183);
        Assert.Equal([Primary, Secondary], _pages.Asked);
        Assert.True(_pages.WasCancelled(Primary));
    }

    [Fact]
    public void Two_time_outs_answer_not_reachable_after_about_six_seconds()
    {
        // Neither page is listed, so both requests hang: 2 x 3 s is 360 frames, and the range
        // allows for rounding.
        Start(secondaryTarget: null);
        _flow.RunFrames(400);

        var (reachable, frame) = Assert.Single(_answers);
        Assert.False(reachable);
        Assert.InRange(frame, 358, 364);
    }

    [Fact]
    public void Time_outs_count_real_time_so_a_paused_game_still_gets_its_answer()
    {
        _flow.Host.Time.TimeScale = 0f;

        Start(secondaryTarget: null, timeOut: 1f);
        // 200 frames are about 3.3 s of real time, enough for two time-outs of 1 s; scaled time
        // stands still throughout.
        _flow.RunFrames(200);

        Assert.False(Assert.Single(_answers).Reachable);
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "missing")]
    [InlineData(HttpStatusCode.OK, "")]
    public void An_error_or_an_empty_page_counts_as_a_failure(HttpStatusCode status, string body)
    {
        _pages.Answer(Primary, body, status);
        _pages.Answer("https://caller.test/", body, status);

        // The caller's address replaces the default second one. Each failed page costs one frame,
        // hence the answer in frame 2.
        Start(secondaryTarget: "https://caller.test/");
        _flow.RunFrames(3);

        Assert.Equal([(false, 2)], _answers);
        Assert.Equal([Primary, "https://caller.test/"], _pages.Asked);
    }

    [Fact]
    public void A_time_out_of_zero_or_below_means_the_default_of_three_seconds()
    {
        Start(secondaryTarget: null, timeOut: 0f);
        // 170 frames are about 2.8 s; a zero time-out taken literally would have answered long
        // before.
        _flow.RunFrames(170);

        Assert.Empty(_answers);
    }

    private void Start(string? secondaryTarget, float timeOut = HelpersOnExtensions.DefaultTimeOutWait)
    {
        var startFrame = _flow.Host.Time.FrameCount;
        _flow.AddRunner().StartRoutine(HelpersOnExtensions.CheckInternetCoroutine(
            secondaryTarget,
            reachable => _answers.Add((reachable, _flow.Host.Time.FrameCount - startFrame)),
            timeOut));
    }

    /// <summary>Answers listed pages at once; any other page never answers (until the request is aborted).</summary>
    private sealed class PageHandler : HttpMessageHandler
    {
        private readonly Dictionary<string, (HttpStatusCode Status, string Body)> _pages = [];
        private readonly HashSet<string> _cancelled = [];

        public List<string> Asked { get; } = [];

        public void Answer(string address, string body, HttpStatusCode status = HttpStatusCode.OK) => _pages[address] = (status, body);

        public bool WasCancelled(string address)
        {
            // The cancellation callback runs on whichever thread cancels, so the set is locked on
            // both sides.
            lock (_cancelled)
            {
                return _cancelled.Contains(address);
            }
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // AbsoluteUri is the normalised form, so pages must be listed in that form too,
            // including the trailing slash.
            var address = request.RequestUri!.AbsoluteUri;
            Asked.Add(address);
            if (_pages.TryGetValue(address, out var page))
            {
                return Task.FromResult(new HttpResponseMessage(page.Status) { Content = new StringContent(page.Body) });
            }

            var never = new TaskCompletionSource<HttpResponseMessage>();
            cancellationToken.Register(() =>
            {
                // The address is recorded before the task is cancelled, so code that sees the
                // cancelled task also finds the address here.
                lock (_cancelled)
                {
                    _cancelled.Add(address);
                }

                never.TrySetCanceled(cancellationToken);
            });
            return never.Task;
        }
    }
}
