using System.Text.Json;
using System.Text.RegularExpressions;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Localization;

/// <summary>
/// String tables per locale, read from JSON files named "&lt;table&gt;.&lt;code&gt;.json" (one flat object of
/// key → text) in a folder, by default "Localization" under <see cref="Platform.ResourcesRoot"/>.
/// The available locales are the codes found there. Any locale may be selected, offered or not;
/// selecting one starts a new initialisation, whose task completes in a later frame of the frame loop.
/// A key missing from the selected locale's table comes from the fallback locale, else the key itself
/// is shown; both with a warning.
/// </summary>
public sealed partial class LocalizationSystem
{
    readonly string? _folder;
    readonly Dictionary<(string Table, string Code), IReadOnlyDictionary<string, string>> _tables = new();
    readonly List<TaskCompletionSource> _pending = new();
    Task _initialization = Task.CompletedTask;
    World? _scheduledOn;
    Locale? _selected;
    bool _started;

    /// <param name="folder">Folder of the table files; null: "Localization" under the resources root at the time of use.</param>
    public LocalizationSystem(string? folder = null) => _folder = folder is null ? null : Path.GetFullPath(folder);

    public string Folder => _folder ?? Path.Combine(Platform.ResourcesRoot, "Localization");

    /// <summary>The locale whose table fills a key the selected locale lacks, and the one a system language without a match maps to.</summary>
    public Locale FallbackLocale { get; set; } = new("en");

    /// <summary>The codes that have at least one table, in ordinal order.</summary>
    public IReadOnlyList<Locale> AvailableLocales
    {
        get
        {
            var codes = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (_, code) in TableFiles()) codes.Add(code);
            return codes.Select(c => new Locale(c)).ToArray();
        }
    }

    /// <summary>The locale the texts are taken from; at first the one made from the system language.</summary>
    public Locale SelectedLocale
    {
        get
        {
            EnsureStarted();
            return _selected!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _started = true;
            _selected = value;
            BeginInitialization();
        }
    }

    /// <summary>
    /// The initialisation in progress or last finished: it completes in a frame after the selection
    /// (never during the call that selects), once the selected locale's tables are read.
    /// With no world on this thread there is no frame loop to wait for, and it completes at once.
    /// </summary>
    public Task Initialization
    {
        get
        {
            EnsureStarted();
            // A world made after the request (a new host) would never run the old world's frame.
            if (!_initialization.IsCompleted && World.Current is { } w && w != _scheduledOn) Schedule();
            return _initialization;
        }
    }

    public bool IsInitialized => Initialization.IsCompleted;

    /// <summary>
    /// The locale for a system language such as "ja" or "zh-TW" (<see cref="Platform.SystemLanguage"/> when none is given):
    /// the available locale with that code, else one of the same language, else the fallback locale.
    /// </summary>
    public Locale LocaleFromSystemLanguage(string? systemLanguage = null)
    {
        var language = (systemLanguage ?? Platform.SystemLanguage ?? "").Trim().Replace('_', '-');
        if (!IsCode(language)) return FallbackLocale;
        var available = AvailableLocales;
        var exact = available.FirstOrDefault(l => string.Equals(l.Code, language, StringComparison.OrdinalIgnoreCase));
        if (exact != null) return exact;
        var part = language.Split('-')[0];
        var sameLanguage = available.FirstOrDefault(l => string.Equals(l.Code.Split('-')[0], part, StringComparison.OrdinalIgnoreCase));
        return sameLanguage ?? FallbackLocale;
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="table"/> for the selected locale, with the fallbacks above.</summary>
    public string GetString(string table, string key) => GetString(table, key, SelectedLocale);

    public string GetString(string table, string key, Locale locale)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning($"[Localization] empty key asked of table \"{table}\"");
            return "";
        }
        if (Table(table, locale.Code).TryGetValue(key, out var text)) return text;
        if (locale.Code != FallbackLocale.Code && Table(table, FallbackLocale.Code).TryGetValue(key, out text))
        {
            Log.Warning($"[Localization] \"{key}\" is missing from table \"{table}\" of {locale.Code}; the {FallbackLocale.Code} text is shown");
            return text;
        }
        Log.Warning($"[Localization] \"{key}\" is missing from table \"{table}\" of {locale.Code}; the key is shown");
        return key;
    }

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _selected = LocaleFromSystemLanguage();
        BeginInitialization();
    }

    void BeginInitialization()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Add(tcs);
        _initialization = tcs.Task;
        if (World.Current is null) { Finish(); return; }
        Schedule();
    }

    void Schedule()
    {
        var world = World.Current!;
        _scheduledOn = world;
        world.Scheduler.AfterFrames(1, () => { if (_scheduledOn == world) Finish(); });
    }

    /// <summary>Reads the selected locale's tables afresh and completes every waiting initialisation.</summary>
    void Finish()
    {
        _scheduledOn = null;
        var code = _selected!.Code;
        foreach (var key in _tables.Keys.Where(k => k.Code == code || k.Code == FallbackLocale.Code).ToArray()) _tables.Remove(key);
        foreach (var (table, fileCode) in TableFiles())
            if (fileCode == code) Table(table, code);
        var done = _pending.ToArray();
        _pending.Clear();
        foreach (var tcs in done) tcs.TrySetResult();
    }

    IReadOnlyDictionary<string, string> Table(string table, string code)
    {
        if (_tables.TryGetValue((table, code), out var found)) return found;
        var loaded = Read(table, code);
        _tables[(table, code)] = loaded;
        return loaded;
    }

    IReadOnlyDictionary<string, string> Read(string table, string code)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        // Both names go into a file name: only plain names are looked up.
        if (!IsName(table) || !IsCode(code)) return entries;
        var path = Path.Combine(Folder, $"{table}.{code}.json");
        if (!File.Exists(path)) return entries;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[Localization] {path} holds no object of texts");
                return entries;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) entries[p.Name] = p.Value.GetString()!;
                else Log.Warning($"[Localization] \"{p.Name}\" in {path} is not a text");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"[Localization] {path} cannot be read: {e.Message}");
        }
        return entries;
    }

    IEnumerable<(string Table, string Code)> TableFiles()
    {
        string[] files;
        try { files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files = []; }
        foreach (var file in files)
        {
            var parts = Path.GetFileNameWithoutExtension(file).Split('.');
            if (parts.Length == 2 && IsName(parts[0]) && IsCode(parts[1])) yield return (parts[0], parts[1]);
        }
    }

    static bool IsName(string? s) => s is not null && NamePattern().IsMatch(s);
    static bool IsCode(string? s) => s is not null && CodePattern().IsMatch(s);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    /// <summary>A language code with optional region or script parts: "ja", "en-US", "zh-Hant-TW".</summary>
    [GeneratedRegex("^[A-Za-z]{2,8}(-[A-Za-z0-9]{1,8}){0,3}$")]
    private static partial Regex CodePattern();
}
