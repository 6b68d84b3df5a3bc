using System.Diagnostics;
using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Backend;

namespace Engine.Tests.Platform.Backend;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LocalMessagingTests
{
    /// <summary>
    /// The opened flag comes back as NotificationOpened and the data object as Data, whose values
    /// stay plain strings such as "c:50;b:3".
    /// </summary>
    private const string Gift = """{"opened":true,"link":"https://gravelisk.invalid/gift","data":{"gk_pm_strict":"true","gk_pm_gifts":"c:50;b:3"}}""";

    /// <summary>
    /// C# has no octal literals, so the mode is parsed from text: 700 in base 8 is 448, which is
    /// read, write and enter for the owner and nothing for group or others.
    /// </summary>
    private static readonly UnixFileMode OwnerFolder = (UnixFileMode)Convert.ToInt32("700", 8);

    [Fact]
    public void AMessageFileWaitsForAListenerIsDeliveredOncePerRunAndLeavesOnlyWhenAcknowledged()
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        var scheduler = new ManualKitScheduler();
        var messaging = new LocalMessaging(scheduler, inbox);
        var heard = new List<PushMessage?>();
        Write(inbox, "gift.json", Gift);

        // With no listener yet the file must not count as delivered, or the gift would be lost;
        // the check after the subscription still finds it.
        Assert.Equal(0, messaging.CheckInbox());
        messaging.MessageReceived += heard.Add;
        Assert.Equal(1, messaging.CheckInbox());
        // The file is still in the folder here, so these zeros show that an instance remembers
        // what it has already handed over.
        Assert.Equal(0, messaging.CheckInbox());
        Assert.Equal(0, messaging.CheckInbox());
        scheduler.RunDue();

        var message = Assert.Single(heard)!;
        Assert.True(message.NotificationOpened);
        Assert.Equal("c:50;b:3", message.Data!["gk_pm_gifts"]);
        Assert.True(File.Exists(Path.Combine(inbox, "gift.json")));

        // A run that ends before the gift is kept hands it over again at the next start.
        var nextRun = new LocalMessaging(scheduler, inbox);
        var heardAgain = new List<PushMessage?>();
        nextRun.MessageReceived += heardAgain.Add;
        // The new instance shares the folder but not the first one's memory of deliveries, so the
        // same file counts again.
        Assert.Equal(1, nextRun.CheckInbox());
        scheduler.RunDue();

        heardAgain.Single()!.Acknowledge();
        Assert.Empty(Directory.GetFiles(inbox));
        // The other run's acknowledgement has already removed the file, so this second one must
        // cope with finding nothing.
        message.Acknowledge();
        Assert.Equal(0, nextRun.CheckInbox());
    }

    [Fact]
    public void AnAcknowledgementLeavesAFileThatHasTakenTheMessagesNameSinceAndThatFileIsRead()
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        var scheduler = new ManualKitScheduler();
        var messaging = new LocalMessaging(scheduler, inbox);
        var heard = new List<PushMessage?>();
        messaging.MessageReceived += heard.Add;
        Write(inbox, "gift.json", Gift);
        messaging.CheckInbox();
        scheduler.RunDue();

        // The file is replaced under the same name with different content, c:7 in place of c:50,
        // before the first message is acknowledged. Removing by name alone would lose the second
        // gift.
        File.Delete(Path.Combine(inbox, "gift.json"));
        Write(inbox, "gift.json", Gift.Replace("c:50", "c:7", StringComparison.Ordinal));
        heard[0]!.Acknowledge();

        // This instance has already delivered a gift.json, so the count of 1 shows that the name
        // alone does not mark a file as read.
        Assert.Equal(1, messaging.CheckInbox());
        scheduler.RunDue();
        Assert.Equal("c:7;b:3", heard[1]!.Data!["gk_pm_gifts"]);
    }

    [Theory]
    [InlineData("broken", "JSON cannot be read")]
    [InlineData("not an object", "no JSON object")]
    [InlineData("huge", "1200000000 bytes")]
    [InlineData("writable by others", "others can write it")]
    [InlineData("another account's", "belongs to another account")]
    [InlineData("link", "a link")]
    [InlineData("FIFO", "a FIFO")]
    [InlineData("device", "a device")]
    public async Task AnEntryThatIsNoMessageOfTheUsersIsSetAsideUnreadWithOneLineAndTheOthersAreRead(string kind, string reason)
    {
        using var rig = new InboxRig();
        var (folder, inbox, log, scheduler, messaging, heard) = (rig.Folder, rig.Inbox, rig.Log, rig.Scheduler, rig.Messaging, rig.Heard);
        // The good file's name sorts after a-bad.json, so a check that went by name and stopped at
        // the first bad entry would miss it.
        Write(inbox, "b-good.json", Gift);
        var bad = Path.Combine(inbox, "a-bad.json");
        switch (kind)
        {
            case "broken":
                Write(inbox, "a-bad.json", "{ broken");
                break;
            case "not an object":
                Write(inbox, "a-bad.json", "[1, 2]");
                break;
            case "huge":
                // Sparse: a reader that took it whole would run out of memory.
                using (var stream = new FileStream(bad, FileMode.CreateNew))
                {
                    stream.SetLength(1_200_000_000);
                }

                break;
            case "writable by others":
                Write(inbox, "a-bad.json", Gift);
                // The content is a valid gift, so only the mode can cause the refusal: 666 lets
                // group and others write.
                File.SetUnixFileMode(bad, (UnixFileMode)Convert.ToInt32("666", 8));
                break;
            case "another account's":
                Write(inbox, "a-bad.json", Gift);
                // Giving a file to another account normally needs root. Without that right chown
                // exits with an error and Run fails the test here.
                Run("chown", "65534", bad);
                break;
            case "link":
                // The link leads to the good message, so a reader that followed it would deliver
                // the gift twice and the count below would be 2.
                File.CreateSymbolicLink(bad, Path.Combine(inbox, "b-good.json"));
                break;
            case "FIFO":
                Run("mkfifo", bad);
                break;
            case "device":
                // Making a device node needs elevated rights, as chown does.
                Run("mknod", bad, "c", "1", "3");
                break;
        }

        // A FIFO that was opened to be read would hold the check until someone wrote to it.
        var delivered = await Task.Run(messaging.CheckInbox).WaitAsync(TimeSpan.FromSeconds(20));
        scheduler.RunDue();

        Assert.Equal(1, delivered);
        Assert.Equal("c:50;b:3", Assert.Single(heard)!.Data!["gk_pm_gifts"]);
        // Setting aside is a rename that appends the extension. The entry is then no longer found
        // under its message name, which is why the second check below adds no further log line.
        Assert.True(Path.Exists(bad + LocalMessaging.RefusedExtension));
        Assert.False(Path.Exists(bad));
        var line = Assert.Single(log.Records).Message;
        Assert.Contains("'a-bad.json' is refused", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, messaging.CheckInbox());
        Assert.Single(log.Records);
    }

    /// <summary>
    /// Mode 730 gives the group write but not read, and others nothing, so group write alone is
    /// enough for a refusal. The 700 case with a foreign owner shows that a strict mode does not
    /// make up for the wrong account.
    /// </summary>
    [Theory]
    [InlineData("777", null, "other accounts can write it")]
    [InlineData("730", null, "other accounts can write it")]
    [InlineData("700", "65534", "belongs to another account")]
    [InlineData("link", null, "a link, not a folder")]
    public void AnInboxThatOthersCouldFillIsLeftUnreadAsItWasFoundWithOneLine(string mode, string? owner, string reason)
    {
        using var rig = new InboxRig();
        var (folder, inbox, log, scheduler, messaging, heard) = (rig.Folder, rig.Inbox, rig.Log, rig.Scheduler, rig.Messaging, rig.Heard);
        // In the link case the gift lies in a proper owner-only folder and only the way to it is a
        // link, so nothing else can be the reason for the refusal.
        var real = mode == "link" ? folder.File("elsewhere") : inbox;
        Write(real, "gift.json", Gift);
        if (mode == "link")
        {
            Directory.CreateSymbolicLink(inbox, real);
        }
        else
        {
            File.SetUnixFileMode(inbox, (UnixFileMode)Convert.ToInt32(mode, 8));
        }

        if (owner is not null)
        {
            Run("chown", owner, inbox);
        }

        Assert.Equal(0, messaging.CheckInbox());
        // The inbox is just as unfit on the second check, yet the log must still hold a single
        // line afterwards.
        Assert.Equal(0, messaging.CheckInbox());
        scheduler.RunDue();

        Assert.Empty(heard);
        Assert.True(File.Exists(Path.Combine(real, "gift.json")));
        // The mode must be exactly what the test set: a refused inbox is neither repaired nor
        // tightened. For the link case that is the mode Write gave the real folder.
        Assert.Equal(mode == "link" ? OwnerFolder : (UnixFileMode)Convert.ToInt32(mode, 8), File.GetUnixFileMode(real));
        var line = Assert.Single(log.Records).Message;
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingInboxIsMadeForTheOwnerAlone()
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        var messaging = new LocalMessaging(new ManualKitScheduler(), inbox);
        // An empty listener, so that the zero below means an empty inbox and not a missing
        // listener.
        messaging.MessageReceived += _ => { };

        Assert.Equal(0, messaging.CheckInbox());

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(inbox));
    }

    /// <summary>An inbox in a folder of its own, read by a listened-to stand-in whose lines are kept.</summary>
    private sealed class InboxRig : IDisposable
    {
        public InboxRig()
        {
            var log = new EngineLog();
            log.AddSink(Log);
            // Property initializers run before this constructor body, so the folder, scheduler,
            // sink and list already exist. The inbox path is only computed here; the folder
            // appears when a test writes to it or links it.
            Messaging = new LocalMessaging(Scheduler, Inbox, log);
            Messaging.MessageReceived += Heard.Add;
        }

        public TempFolder Folder { get; } = new();

        public string Inbox => Folder.File("inbox");

        public MemoryLogSink Log { get; } = new();

        public ManualKitScheduler Scheduler { get; } = new();

        public LocalMessaging Messaging { get; }

        public List<PushMessage?> Heard { get; } = [];

        public void Dispose() => Folder.Dispose();
    }

    private static void Write(string inbox, string name, string text)
    {
        // The mode applies only when the folder is created; one that already exists keeps its own.
        Directory.CreateDirectory(inbox, OwnerFolder);
        // The file is written for its owner alone so that it passes the permission check; a test
        // that wants a refusal loosens it afterwards.
        SaveFiles.WriteAllText(Path.Combine(inbox, name), text, ownerOnly: true);
    }

    private static void Run(string program, params string[] arguments)
    {
        // No shell is involved: each argument goes to the program as it stands, so paths need no
        // quoting.
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        // A failed preparation stops the test with the program's own error text, instead of
        // showing up later as a puzzling mismatch.
        Assert.True(process.ExitCode == 0, $"{program} failed: {process.StandardError.ReadToEnd()}");
    }
}
