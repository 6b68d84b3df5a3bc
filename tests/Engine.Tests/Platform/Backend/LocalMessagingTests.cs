using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Backend;

namespace Engine.Tests.Platform.Backend;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LocalMessagingTests
{
    [Fact]
    public void AMessageFileOfTheInboxWaitsForAListenerAndIsDeliveredOnceWithItsData()
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        var scheduler = new ManualKitScheduler();
        var messaging = new LocalMessaging(scheduler, inbox);
        var heard = new List<PushMessage?>();
        SaveFiles.WriteAllText(Path.Combine(inbox, "gift.json"), """{"opened":true,"link":"https://gravelisk.invalid/gift","data":{"gk_pm_strict":"true","gk_pm_gifts":"c:50;b:3"}}""", ownerOnly: true);

        Assert.Equal(0, messaging.CheckInbox());
        messaging.MessageReceived += heard.Add;
        Assert.Equal(1, messaging.CheckInbox());
        Assert.Equal(0, messaging.CheckInbox());
        scheduler.RunDue();

        var message = Assert.Single(heard)!;
        Assert.True(message.NotificationOpened);
        Assert.Equal("c:50;b:3", message.Data!["gk_pm_gifts"]);
        Assert.Empty(Directory.GetFiles(inbox));
    }

    [Theory]
    [InlineData("{ broken", "gift.json.refused")]
    [InlineData("""{"data":{"gk_pm_strict":"false"}}""", "gift.json.refused")]
    public void AFileThatIsBrokenOrThatOthersCouldWriteIsRefused(string text, string keptAs)
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        var log = new MemoryLogSink();
        var engineLog = new EngineLog();
        engineLog.AddSink(log);
        var messaging = new LocalMessaging(new ManualKitScheduler(), inbox, engineLog);
        messaging.MessageReceived += _ => { };
        SaveFiles.EnsureFolder(inbox, ownerOnly: true);
        var file = Path.Combine(inbox, "gift.json");
        File.WriteAllText(file, text);
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32("666", 8));

        Assert.Equal(0, messaging.CheckInbox());

        Assert.True(File.Exists(Path.Combine(inbox, keptAs)));
        Assert.Single(log.Records);
    }
}
