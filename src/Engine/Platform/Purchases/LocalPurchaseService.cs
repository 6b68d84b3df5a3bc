/*
 * Runs a store in-process: Initialize matches the registered products against the catalogue and
 * posts its answer, handing the listener a Store through which purchases start and settle. A
 * purchase goes from Store to Buy, the prompt, Record and then a posted Deliver, where the
 * listener's result decides whether Settle closes the entry. The ledger array is the shared state,
 * changed and saved under one lock, while Deliver calls the listener outside it. A purchase can
 * start only from the controller, so Initialize must have succeeded first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Time;

namespace Engine.Platform.Purchases;

/// <summary>
/// The purchase service's local stand-in. Products and their prices (as text) come from a catalogue
/// file, read when the store first starts; the store kind of the build is configurable. A purchase asks the player through a dialog, and
/// every transaction is written to a ledger readable by the owner alone before the listener hears of it.
/// A purchase the listener leaves pending stays pending in the ledger and is handed to it again after
/// each initialisation, until the listener settles it, so no payment is ever without its goods.
/// </summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string LedgerFileName = "purchases-ledger.json";

    /// <summary>
    /// The state texts are written to the ledger file and checked on load, so changing one makes
    /// entries saved with the old text count as malformed.
    /// </summary>
    public const string Pending = "pending";

    public const string Complete = "complete";

    public const string Failed = "failed";

    /// <summary>
    /// Guards the ledger and its saving, and makes the test and set of IsBuying in Buy one step.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly KitScheduler _scheduler;
    private readonly IPurchasePrompt _prompt;
    private readonly EngineLog? _log;
    private readonly IClock? _clock;
    private readonly string? _ledgerPath;
    private readonly Func<string?> _readCatalogue;
    /// <summary>
    /// Null until the first Initialize that reads it; an empty result is kept too, so the catalogue
    /// is not read again.
    /// </summary>
    private Dictionary<string, CatalogueEntry>? _catalogue;
    private readonly JsonArray _ledger;
    /// <summary>
    /// Turns false when a ledger that could not be read or set aside is still on disk; from then on
    /// new entries live in memory only.
    /// </summary>
    private bool _isLedgerWritable = true;
    private Store? _store;

    public LocalPurchaseService(KitScheduler scheduler, Func<string?> catalogue, string? dataFolder = null, IPurchasePrompt? prompt = null, EngineLog? log = null, IClock? clock = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        // Without a prompt nobody can answer: the question stays open, as a window nobody looks at.
        _prompt = prompt ?? new ScriptedPurchasePrompt();
        _log = log;
        _clock = clock;
        _ledgerPath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, LedgerFileName);
        _readCatalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        // Loaded last, as LoadLedger needs the path and the log and may already write the file
        // back.
        _ledger = LoadLedger();
    }

    public AppStore StoreKind { get; set; } = AppStore.GenericStore;

    /// <summary>When set, taking the standard module throws it.</summary>
    public Exception? ModuleFailure { get; set; }

    /// <summary>When set, initialisation throws it.</summary>
    public Exception? InitializeThrows { get; set; }

    /// <summary>When set, initialisation answers this failure.</summary>
    public InitializationFailureReason? InitializeFailure { get; set; }

    /// <summary>
    /// For a purchase this delay starts after the player has answered the prompt, not when the
    /// purchase is started.
    /// </summary>
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    public int InitializeCalls { get; private set; }

    /// <summary>The ledger's entries: transaction, product, store id, price, state, reason, time.</summary>
    public IReadOnlyList<JsonObject> Ledger
    {
        get
        {
            lock (_lock)
            {
                // Deep clones can be read after the lock is released, and a caller's edits to them
                // do not reach the ledger.
                return [.. _ledger.OfType<JsonObject>().Select(e => (JsonObject)e.DeepClone())];
            }
        }
    }

    public PurchasingModule StandardModule()
    {
        if (ModuleFailure is { } failure)
        {
            throw failure;
        }

        return new PurchasingModule(StoreKind);
    }

    /// <summary>
    /// Reading the catalogue and matching products happen before this returns; only the listener's
    /// answer is posted.
    /// </summary>
    public void Initialize(IStoreListener listener, ConfigurationBuilder configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        InitializeCalls++;
        if (InitializeThrows is { } thrown)
        {
            throw thrown;
        }

        // Read now, so changing InitializeFailure during the delay does not alter the answer to
        // this call.
        var failure = InitializeFailure;
        var catalogue = _catalogue ??= ReadCatalogue(_readCatalogue());
        var storeName = configuration.Module.StoreName;
        var products = new List<Product>();
        foreach (var (id, type, storeIds) in configuration.Products)
        {
            // The id given for this store wins over the general one: "gems" mapped to "gems_01" is
            // looked up as "gems_01", and without a mapping as "gems".
            var storeId = storeIds.TryGetValue(storeName, out var specific) ? specific : id;
            // A product the catalogue lacks is dropped, and if none remains the listener hears
            // NoProductsAvailable. One listed as unavailable stays, and Buy refuses it.
            if (catalogue.TryGetValue(storeId, out var entry))
            {
                products.Add(new Product(new ProductDefinition(id, storeId, type), entry.Metadata, entry.Available));
            }
        }

        _scheduler.Post(AnswerDelay, () =>
        {
            if (failure is { } reason)
            {
                listener.OnInitializeFailed(reason);
                return;
            }

            if (products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            var store = new Store(this, listener, new ProductCollection(products));
            _store = store;
            // Comes before the pending deliveries, so the listener has its controller when
            // ProcessPurchase brings purchases from an earlier run.
            listener.OnInitialized(store, store);
            DeliverPending(store);
        });
    }

    /// <summary>
    /// A pending entry whose product this store does not know is skipped and stays pending for a
    /// later initialisation.
    /// </summary>
    private void DeliverPending(Store store)
    {
        // The pending ids are copied out under the lock so that the listener's code runs without
        // it.
        List<(string Transaction, string ProductId)> pending;
        lock (_lock)
        {
            pending = [.. _ledger.OfType<JsonObject>()
                .Where(e => (string?)e["state"] == Pending)
                .Select(e => ((string)e["transaction"]!, (string)e["product"]!))];
        }

        foreach (var (transaction, productId) in pending)
        {
            if (store.Products.WithId(productId) is { } product)
            {
                Deliver(store, product, transaction);
            }
        }
    }

    private void Deliver(Store store, Product product, string transaction)
    {
        // Each delivery carries its own transaction, so two pending purchases of one product stay apart.
        var delivered = new Product(product.Definition, product.Metadata, product.AvailableToPurchase) { TransactionId = transaction };
        // With a result other than Complete, or if the listener throws, Settle is not reached and
        // the entry stays pending for ConfirmPendingPurchase or the next delivery.
        if (store.Listener.ProcessPurchase(new PurchaseEventArgs(delivered)) == PurchaseProcessingResult.Complete)
        {
            Settle(transaction, Complete, null);
        }
    }

    /// <summary>
    /// Lets one purchase per Store run at a time: IsBuying covers the span from here until the
    /// answer is handed over. An entry left pending in the ledger does not block a new purchase.
    /// </summary>
    private void Buy(Store store, Product product)
    {
        lock (_lock)
        {
            if (store.IsBuying)
            {
                _scheduler.Post(TimeSpan.Zero, () => store.Listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
                return;
            }

            store.IsBuying = true;
        }

        // Refused without asking the player, and nothing enters the ledger.
        if (!product.AvailableToPurchase)
        {
            store.IsBuying = false;
            _scheduler.Post(AnswerDelay, () => store.Listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }

        // The continuation has no condition, so it also runs when the prompt faults or is
        // cancelled. A prompt that never ends keeps IsBuying set.
        _prompt.AskAsync(product).ContinueWith(
            asked =>
            {
                // Result would throw for a faulted or cancelled task, so those become a failure
                // with the reason Unknown.
                var choice = asked.IsCompletedSuccessfully ? asked.Result : PurchaseChoice.Fail(PurchaseFailureReason.Unknown);
                // Twelve random bytes give 24 hex digits; Settle finds the entry by this text
                // alone, so each purchase needs its own.
                var transaction = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
                // Recorded before the answer is posted: if the run ends during the delay, the
                // saved pending entry is delivered after the next initialisation.
                Record(transaction, product, choice.Confirmed ? Pending : Failed, choice.Confirmed ? null : choice.FailureReason.ToString());
                _scheduler.Post(AnswerDelay, () =>
                {
                    // Cleared before the listener is called, so it can start another purchase from
                    // inside its callback.
                    store.IsBuying = false;
                    if (choice.Confirmed)
                    {
                        Deliver(store, product, transaction);
                    }
                    else
                    {
                        store.Listener.OnPurchaseFailed(product, choice.FailureReason);
                    }
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Record(string transaction, Product product, string state, string? reason)
    {
        var entry = new JsonObject
        {
            ["transaction"] = transaction,
            ["product"] = product.Definition.Id,
            ["storeId"] = product.Definition.StoreSpecificId,
            ["price"] = product.Metadata.LocalizedPriceString,
            ["state"] = state,
        };
        if (reason is not null)
        {
            entry["reason"] = reason;
        }

        if (_clock is not null)
        {
            entry["time"] = _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        }

        lock (_lock)
        {
            _ledger.Add(entry);
            SaveLedger();
        }
    }

    /// <summary>
    /// Only a pending entry changes, so settling twice keeps the first outcome, and a null or
    /// unknown transaction matches nothing.
    /// </summary>
    private void Settle(string? transaction, string state, string? reason)
    {
        lock (_lock)
        {
            foreach (var entry in _ledger.OfType<JsonObject>())
            {
                if ((string?)entry["transaction"] == transaction && (string?)entry["state"] == Pending)
                {
                    entry["state"] = state;
                    if (reason is not null)
                    {
                        entry["reason"] = reason;
                    }
                }
            }

            SaveLedger();
        }
    }

    private void SaveLedger() => SaveLedger(_ledger);

    /// <summary>
    /// Takes the array as a parameter because LoadLedger saves before the constructor has assigned
    /// _ledger.
    /// </summary>
    private void SaveLedger(JsonArray ledger)
    {
        if (_ledgerPath is null || !_isLedgerWritable)
        {
            return;
        }

        try
        {
            SaveFiles.WriteAllText(_ledgerPath, ledger.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The entry is still in memory after a failed write, and the next save writes the
            // whole list again.
            _log?.Error($"The purchase ledger '{_ledgerPath}' could not be written: {exception.Message}");
        }
    }

    /// <summary>
    /// The ledger as kept; entries are taken one by one, so one that is malformed (not an object, or a
    /// transaction, product or state that is no text of the ledger's) cannot stop the others from settling:
    /// the file as it was is copied to "&lt;name&gt;.broken" (a free name), the malformed entries leave the
    /// ledger with one line, and the rest is written back. A file that is no list at all is moved aside whole.
    /// </summary>
    private JsonArray LoadLedger()
    {
        if (_ledgerPath is null)
        {
            return [];
        }

        string? text;
        JsonArray? ledger;
        try
        {
            text = SaveFiles.ReadAllText(_ledgerPath);
            if (text is null)
            {
                return [];
            }

            // Valid JSON that is not a list, such as {}, is thrown as a JsonException to be set
            // aside like unreadable JSON.
            ledger = JsonNode.Parse(text) as JsonArray ?? throw new JsonException("The ledger is not a list.");
        }
        catch (JsonException exception)
        {
            // A broken ledger is set aside, never written over: it records money. An earlier broken one stays too.
            var aside = SaveFiles.KeepAsBroken(_ledgerPath);
            _log?.Error($"The purchase ledger '{_ledgerPath}' cannot be read ({LogText.Outside(exception.Message)}); {(aside is null ? "it cannot be set aside and is not written over" : $"it is kept as '{aside}'")}.");
            // Saving stays on only if the broken file was moved away; otherwise the next save
            // would replace it.
            _isLedgerWritable = aside is not null;
            return [];
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"The purchase ledger '{_ledgerPath}' cannot be read ({LogText.Outside(exception.Message)}); it is not written over this run.");
            // The file may be intact though unreadable now, so a list begun empty must not replace
            // it.
            _isLedgerWritable = false;
            return [];
        }

        var malformed = ledger.Where(e => !IsWellFormed(e)).ToList();
        if (malformed.Count == 0)
        {
            return ledger;
        }

        var copy = SaveFiles.FreeName(_ledgerPath + ".broken");
        try
        {
            // The full copy is written before the trimmed ledger replaces the file; if the copy
            // fails, the file is left as it was.
            SaveFiles.WriteAllText(copy, text, ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"The purchase ledger '{_ledgerPath}' holds {malformed.Count} malformed entries that cannot be set aside ({LogText.Outside(exception.Message)}); it is not written over this run.");
            _isLedgerWritable = false;
            // A JSON node can have only one parent, so entries are cloned before they join a new
            // array.
            return new JsonArray([.. ledger.Where(IsWellFormed).Select(e => e!.DeepClone())]);
        }

        _log?.Error($"The purchase ledger '{_ledgerPath}' holds {malformed.Count} malformed {(malformed.Count == 1 ? "entry" : "entries")}; the ledger as it was is kept as '{copy}' and the other entries settle.");
        var kept = new JsonArray([.. ledger.Where(IsWellFormed).Select(e => e!.DeepClone())]);
        lock (_lock)
        {
            SaveLedger(kept);
        }

        return kept;
    }

    /// <summary>Whether the entry reads as the ledger writes it: texts where it writes texts, a state it knows.</summary>
    private static bool IsWellFormed(JsonNode? entry)
    {
        // These checks let DeliverPending and Settle cast the fields to string; a number as
        // "state" would make the cast throw and stop the other entries too.
        if (entry is not JsonObject record
            || Text(record, "transaction") is not { Length: > 0 }
            || Text(record, "product") is not { Length: > 0 }
            || Text(record, "state") is not (Pending or Complete or Failed))
        {
            return false;
        }

        foreach (var optional in (string[])["storeId", "price", "reason", "time"])
        {
            // A missing or null field passes, but a price written as the number 0.99 instead of a
            // text does not.
            if (record[optional] is { } value && value.GetValueKind() != JsonValueKind.String)
            {
                return false;
            }
        }

        return true;
    }

    private Dictionary<string, CatalogueEntry> ReadCatalogue(string? text)
    {
        var entries = new Dictionary<string, CatalogueEntry>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            return entries;
        }

        try
        {
            var products = (JsonNode.Parse(text) as JsonObject)?["products"] as JsonArray ?? throw new JsonException("The catalogue has no \"products\" list.");
            foreach (var item in products)
            {
                if (item is not JsonObject product || Text(product, "storeId") is not { Length: > 0 } storeId)
                {
                    _log?.Warning("A catalogue entry without a \"storeId\" text is left out.");
                    continue;
                }

                // Only "storeId" is required: the title falls back to it and other texts to empty.
                // A repeated id replaces the earlier entry. Only a JSON false makes a product
                // unavailable; a missing value or the text "no" leaves it available.
                entries[storeId] = new CatalogueEntry(
                    new ProductMetadata(Text(product, "price") ?? string.Empty, Text(product, "title") ?? storeId, Text(product, "description") ?? string.Empty, Text(product, "currency") ?? string.Empty),
                    product["available"] is not JsonValue available || available.GetValueKind() != JsonValueKind.False);
            }
        }
        catch (JsonException exception)
        {
            _log?.Warning($"The store catalogue cannot be read: {exception.Message}; the store has no products.");
        }

        return entries;
    }

    /// <summary>
    /// Gives null for a missing key and for a value of another kind, where a cast would throw on
    /// the latter.
    /// </summary>
    private static string? Text(JsonObject record, string key)
        => record[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private sealed record CatalogueEntry(ProductMetadata Metadata, bool Available);

    /// <summary>
    /// Each successful initialisation makes one, with its own listener, products and IsBuying; the
    /// ledger is shared through the service.
    /// </summary>
    private sealed class Store : IStoreController, IExtensionProvider, IAppleExtensions
    {
        private readonly LocalPurchaseService _service;

        public Store(LocalPurchaseService service, IStoreListener listener, ProductCollection products)
        {
            _service = service;
            Listener = listener;
            Products = products;
        }

        public IStoreListener Listener { get; }

        public ProductCollection Products { get; }

        public bool IsBuying { get; set; }

        public void InitiatePurchase(Product product) => _service.Buy(this, product ?? throw new ArgumentNullException(nameof(product)));

        /// <summary>
        /// Needs the product Deliver passed to the listener, as its TransactionId names the entry;
        /// one taken from Products carries none, and nothing settles.
        /// </summary>
        public void ConfirmPendingPurchase(Product product) => _service.Settle(product?.TransactionId, Complete, null);

        public IAppleExtensions GetAppleExtensions() => this;

        public void RestoreTransactions(Action<bool> callback)
        {
            // Reports true whether or not anything is pending, then delivers the pending entries
            // again; completed ones are not repeated.
            _service._scheduler.Post(_service.AnswerDelay, () =>
            {
                callback?.Invoke(true);
                _service.DeliverPending(this);
            });
        }
    }
}
