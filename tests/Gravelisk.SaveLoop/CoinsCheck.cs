using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;

namespace Gravelisk.SaveLoop;

/// <summary>
/// What the gift and purchase kill checks look at after each kill. Gifts: before each child the check drops
/// new gifts of one coin into the inbox; the saved coins and the gifts still in the inbox together must never
/// be fewer than the gifts dropped (none lost). Purchases: every purchase the ledger calls complete must be in
/// the saved coins (none lost). Either way the files must read whole and the coins never go back. Coins past
/// what was given or paid are counted: a kill between a save and the removal of a gift's file (or the ledger's
/// mark) gives that gift (or purchase) again at the next start, the price of never losing one.
/// </summary>
internal sealed class CoinsCheck
{
    private readonly string _folder;
    private readonly KillMode _mode;
    private readonly Random _random;
    private int _given;
    private int _lastCoins;

    public CoinsCheck(string folder, KillMode mode, Random random)
    {
        _folder = folder;
        _mode = mode;
        _random = random;
    }

    /// <summary>The most coins seen past what was given or paid.</summary>
    public int Extra { get; private set; }

    public int FilesChecked { get; private set; }

    /// <summary>The coins of the last file read: a check whose child never saved any has tested nothing.</summary>
    public int LastCoins => _lastCoins;

    private string Inbox => Path.Combine(_folder, LocalMessaging.InboxFolderName);

    public void BeforeStart(int kill)
    {
        if (_mode != KillMode.Gift)
        {
            return;
        }

        for (var i = 0; i < _random.Next(1, 4); i++)
        {
            Drop(kill, i);
        }
    }

    private void Drop(int kill, int number)
    {
        Directory.CreateDirectory(Inbox);
        var gift = """{"opened": true, "data": {"gk_pm_strict": "true", "gk_pm_gifts": "c:1"}}""";
        SaveFiles.WriteAllText(Path.Combine(Inbox, string.Create(CultureInfo.InvariantCulture, $"gift-{kill:D4}-{number}.json")), gift, ownerOnly: true);
        _given++;
    }

    /// <summary>In the gift mode, one more gift while the child runs, and the kill a moment later: anywhere in its taking.</summary>
    public void BeforeKill(int kill)
    {
        if (_mode != KillMode.Gift)
        {
            return;
        }

        Drop(kill, 9);
        Thread.SpinWait(_random.Next(1, 3_000_000));
    }

    public void AfterKill(int kill, List<string> problems)
    {
        if (Coins(kill, problems) is not { } coins)
        {
            return;
        }

        FilesChecked++;
        if (coins < _lastCoins)
        {
            problems.Add($"kill {kill}: the coins went back from {_lastCoins} to {coins}");
        }

        _lastCoins = coins;
        var (least, most) = _mode == KillMode.Gift ? GiftBounds() : PurchaseBounds(kill, problems);
        if (coins < least)
        {
            problems.Add($"kill {kill}: {least - coins} coins were lost ({coins} saved, {least} owed)");
        }

        Extra = Math.Max(Extra, coins - most);
    }

    /// <summary>The saved coins and the coins still waiting in the inbox together make up every gift at least.</summary>
    private (int Least, int Most) GiftBounds()
    {
        var waiting = Directory.GetFiles(Inbox, "*.json").Sum(file => CoinsLoop.GiftCoins(LocalMessagingParse(file)));
        return (_given - waiting, _given - waiting);
    }

    /// <summary>Every complete purchase is in the saved coins; at most the pending ones are too.</summary>
    private (int Least, int Most) PurchaseBounds(int kill, List<string> problems)
    {
        var path = Path.Combine(_folder, LocalPurchaseService.LedgerFileName);
        if (!File.Exists(path))
        {
            return (0, 0);
        }

        try
        {
            var states = (JsonNode.Parse(File.ReadAllText(path)) as JsonArray ?? throw new FormatException("not a list")).Select(e => (string?)e?["state"]).ToList();
            var complete = states.Count(s => s == LocalPurchaseService.Complete);
            return (complete, complete + states.Count(s => s == LocalPurchaseService.Pending));
        }
        catch (Exception exception) when (exception is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            problems.Add($"kill {kill}: the ledger is torn ({exception.Message})");
            return (0, int.MaxValue);
        }
    }

    /// <summary>The coins of the saved player file (0 before the first save), or none when the file is torn.</summary>
    private int? Coins(int kill, List<string> problems)
    {
        var path = Path.Combine(_folder, CoinsChild.PlayerFileName);
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            _ = reader.ReadString();
            _ = reader.ReadInt64();
            _ = reader.ReadString();
            return reader.ReadInt32();
        }
        catch (Exception exception) when (exception is IOException or FormatException)
        {
            problems.Add($"kill {kill}: the player file is torn ({exception.Message})");
            return null;
        }
    }

    private static IReadOnlyDictionary<string, string>? LocalMessagingParse(string file)
        => (JsonNode.Parse(File.ReadAllText(file))?["data"] as JsonObject)?.ToDictionary(p => p.Key, p => (string?)p.Value ?? string.Empty);
}
