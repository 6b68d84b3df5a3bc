/*
 * Checks that both forms of HelpersOnPlugins.SocialShare turn their arguments into one
 * ShareRequest, pass it to the host's share service and return that service's answer. Every test
 * builds an EngineHost first, since the static helper takes no host and has to find the current
 * one. RecordingShare plays the service: it stores requests for the asserts and gives a preset
 * answer. The last test sets no service and reads the failure from the log.
 */
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Orvandel.Core;

namespace Gravelisk.Tests.Media.Recording;

public sealed class HelpersOnPluginsTests
{
    [Fact]
    public void ShortFormSharesTheFilesWithAnEmptySubjectAndNoLink()
    {
        var service = new RecordingShare { Answer = true };
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Share = service });

        Assert.True(HelpersOnPlugins.SocialShare("Won! https://example.org", "image/gif", ["/data/capture.gif"]));

        var request = Assert.Single(service.Requests);
        // The request's own FilePaths goes into the expected value, so this line settles the other
        // four fields and the paths are compared by content below.
        Assert.Equal(new ShareRequest("Won! https://example.org", string.Empty, null, "image/gif", request.FilePaths), request);
        Assert.Equal(["/data/capture.gif"], request.FilePaths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FullFormForwardsEverythingAndTellsHowTheShareWent(bool answer)
    {
        var service = new RecordingShare { Answer = answer };
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Share = service });

        Assert.Equal(answer, HelpersOnPlugins.SocialShare("body", false, "Pick", "subject", "https://example.org/x", "image/png", null));

        Assert.Equal(new ShareRequest("body", "subject", "https://example.org/x", "image/png", service.Requests[0].FilePaths), service.Requests[0]);
        // The null path list given above has to arrive as an empty list, because Assert.Empty also
        // fails on null.
        Assert.Empty(service.Requests[0].FilePaths);
    }

    [Fact]
    public void WithoutAShareServiceTheShareFailsWithAnOperationRecord()
    {
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock() });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);

        Assert.False(HelpersOnPlugins.SocialShare("body", "image/gif", ["/data/capture.gif"]));

        Assert.Contains(log.Records, r => r.Message.Contains("operation", StringComparison.Ordinal) && r.Message.Contains("no share service", StringComparison.Ordinal));
    }

    private sealed class RecordingShare : IShareService
    {
        public bool Answer { get; init; }

        public List<ShareRequest> Requests { get; } = [];

        public bool Share(EngineHost host, ShareRequest request)
        {
            Requests.Add(request);
            return Answer;
        }
    }
}
