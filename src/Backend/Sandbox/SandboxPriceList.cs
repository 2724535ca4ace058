using System.Globalization;
using System.Text.Json;

namespace Backend.Sandbox;

/// <summary>
/// The sandbox store's price list: which products the store sells, under what title, and at what price in each
/// language's currency, formatted the way that language's players read prices. It comes from the file named by
/// "Sandbox:StorePriceFile", or else the list built into the server. A product without a price in a language's
/// currency is not sold in that language: the store never guesses a price.
/// </summary>
public sealed class SandboxPriceList
{
    public const string kCONFIG_FILE = "Sandbox:StorePriceFile";
    private const string kBUILT_IN = "Backend.Sandbox.sandbox-store-prices.json";
    private const int kMAX_FILE_BYTES = 1 << 20;

    public sealed record Language(string Culture, string Currency)
    {
        /// <summary>The culture's price format with this currency's symbol, built once rather than per price shown.</summary>
        public NumberFormatInfo Format { get; } = PriceFormat(Culture, Currency, whole: false);

        /// <summary>The format of a whole amount: whole-unit currencies (won, rupiah) are never shown with decimals.</summary>
        public NumberFormatInfo WholeFormat { get; } = PriceFormat(Culture, Currency, whole: true);
    }

    public sealed record Product(string ProductId, string Title, IReadOnlyDictionary<string, decimal> Prices);

    /// <summary>One product as a player of one language sees it.</summary>
    public sealed record Offer(string ProductId, string Title, decimal Price, string Currency, string PriceText);

    private readonly Dictionary<string, Language> m_Languages;
    private readonly Dictionary<string, Product> m_Products;

    public SandboxPriceList(string defaultLanguage, Dictionary<string, Language> languages, Dictionary<string, Product> products)
    {
        DefaultLanguage = defaultLanguage;
        m_Languages = languages;
        m_Products = products;
    }

    public string DefaultLanguage { get; }

    public IReadOnlyCollection<Product> Products => m_Products.Values;

    public static SandboxPriceList FromConfiguration(IConfiguration config, ILogger log)
    {
        string? path = config[kCONFIG_FILE];
        try
        {
            if (!string.IsNullOrWhiteSpace(path))
            {
                var info = new FileInfo(path);
                if (info.Length > kMAX_FILE_BYTES) throw new InvalidDataException($"the file is over {kMAX_FILE_BYTES} bytes");
                return Parse(File.ReadAllBytes(path), log);
            }
            using var stream = typeof(SandboxPriceList).Assembly.GetManifestResourceStream(kBUILT_IN)
                ?? throw new InvalidDataException("the built-in price list is missing from the server");
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return Parse(buffer.ToArray(), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            log.LogWarning("The sandbox store sells nothing: its price list {File} is unusable ({Problem})",
                path ?? "(built in)", e.Message);
            return new SandboxPriceList("ENGLISH", new(), new());
        }
    }

    /// <summary>Reads a price list; entries that do not fit are left out with a log line each, the rest is kept.</summary>
    public static SandboxPriceList Parse(byte[] json, ILogger log)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the price list is not a JSON object");

        var languages = new Dictionary<string, Language>(StringComparer.OrdinalIgnoreCase);
        if (root.TryGetProperty("languages", out var langs) && langs.ValueKind == JsonValueKind.Object)
        {
            foreach (var entry in langs.EnumerateObject())
            {
                string? culture = Text(entry.Value, "culture");
                string? currency = Text(entry.Value, "currency");
                if (culture == null || currency == null || !IsCulture(culture))
                {
                    log.LogWarning("Sandbox price list: language {Language} needs a known \"culture\" and a \"currency\"; left out", entry.Name);
                    continue;
                }
                languages[entry.Name] = new Language(culture, currency.ToUpperInvariant());
            }
        }
        string defaultLanguage = Text(root, "defaultLanguage") ?? "ENGLISH";
        if (!languages.ContainsKey(defaultLanguage))
            throw new InvalidDataException($"the default language {defaultLanguage} has no entry under \"languages\"");

        var products = new Dictionary<string, Product>(StringComparer.Ordinal);
        if (root.TryGetProperty("products", out var items) && items.ValueKind == JsonValueKind.Object)
        {
            foreach (var entry in items.EnumerateObject())
            {
                string? title = Text(entry.Value, "title");
                var prices = new Dictionary<string, decimal>(StringComparer.OrdinalIgnoreCase);
                if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("prices", out var given)
                    && given.ValueKind == JsonValueKind.Object)
                {
                    foreach (var price in given.EnumerateObject())
                    {
                        if (price.Value.ValueKind == JsonValueKind.Number && price.Value.TryGetDecimal(out decimal amount) && amount > 0)
                            prices[price.Name] = amount;
                        else
                            log.LogWarning("Sandbox price list: product {Product} has an unusable {Currency} price; left out", entry.Name, price.Name);
                    }
                }
                if (title == null || prices.Count == 0)
                {
                    log.LogWarning("Sandbox price list: product {Product} needs a \"title\" and at least one price; left out", entry.Name);
                    continue;
                }
                products[entry.Name] = new Product(entry.Name, title, prices);
            }
        }
        return new SandboxPriceList(defaultLanguage, languages, products);
    }

    /// <summary>The product as sold to players of <paramref name="language"/> (the default language when that one is
    /// not listed); null when the store does not sell it there.</summary>
    public Offer? Find(string productId, string? language)
    {
        if (!m_Products.TryGetValue(productId, out var product)) return null;
        var lang = LanguageFor(language);
        if (!product.Prices.TryGetValue(lang.Currency, out decimal price)) return null;
        return new Offer(product.ProductId, product.Title, price, lang.Currency, Format(price, lang));
    }

    /// <summary>Every product the store sells in <paramref name="language"/>.</summary>
    public List<Offer> OffersFor(string? language)
    {
        var offers = new List<Offer>();
        foreach (var id in m_Products.Keys)
            if (Find(id, language) is { } offer) offers.Add(offer);
        return offers;
    }

    /// <summary>Why <paramref name="productId"/> is not for sale in <paramref name="language"/>, for the refusal.</summary>
    public string WhyNotSold(string productId, string? language)
    {
        if (!m_Products.TryGetValue(productId, out var product)) return $"the store does not sell product '{productId}'";
        return $"product '{product.ProductId}' has no {LanguageFor(language).Currency} price in the store's price list";
    }

    private Language LanguageFor(string? language) =>
        language != null && m_Languages.TryGetValue(language, out var lang) ? lang : m_Languages[DefaultLanguage];

    private static string Format(decimal price, Language language)
    {
        var format = decimal.Truncate(price) == price ? language.WholeFormat : language.Format;
        // The game's fonts have no narrow or non-breaking spaces; a plain space reads the same.
        return price.ToString("C", format).Replace('\u202F', ' ').Replace('\u00A0', ' ');
    }

    private static NumberFormatInfo PriceFormat(string cultureName, string currency, bool whole)
    {
        var culture = CultureInfo.GetCultureInfo(cultureName);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = CurrencySymbol(currency, culture);
        if (whole && currency is "KRW" or "IDR" or "JPY") format.CurrencyDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(format);
    }

    private static string CurrencySymbol(string currency, CultureInfo culture)
    {
        try
        {
            var region = new RegionInfo(culture.Name);
            if (string.Equals(region.ISOCurrencySymbol, currency, StringComparison.OrdinalIgnoreCase)) return region.CurrencySymbol;
        }
        catch (ArgumentException) { }
        return currency + " ";
    }

    private static bool IsCulture(string name)
    {
        try
        {
            return !CultureInfo.GetCultureInfo(name).Equals(CultureInfo.InvariantCulture);
        }
        catch (CultureNotFoundException) { return false; }
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            && v.GetString() is { Length: > 0 } s ? s : null;
}
