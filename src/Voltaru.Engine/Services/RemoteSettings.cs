using System.Globalization;
using System.Text.Json;
using Voltaru.Engine.Net;

namespace Voltaru.Engine.Services;

/// <summary>
/// The remote settings service: a JSON document of tuning values (one flat object, key to value)
/// kept on the data server beside the catalogue. <see cref="Fetch"/> downloads it in the background;
/// when a readable document arrives, its values replace the previous set whole and <see cref="Updated"/>
/// is raised on the main thread. A failed download or an unreadable document changes nothing and
/// raises nothing: the values in use stay, and the game's own start-up timer applies its defaults.
/// Reads are typed, take a default for a key the service does not know, and never fetch.
/// </summary>
public static class RemoteSettings
{
    /// <summary>Usual file name of the document, beside the catalogue.</summary>
    public const string DefaultFileName = "remote_settings.json";

    /// <summary>Largest document accepted; anything bigger is not a settings file.</summary>
    public const int MaxDocumentLength = 1 << 20;

    static readonly JsonDocumentOptions ParseOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    static int epoch;
    static int fetchCount;
    static int lastApplied;

    static RemoteSettings() => StaticState.Register(Reset);

    /// <summary>Raised on the main thread each time a new set of settings has arrived.</summary>
    public static event Action? Updated;

    /// <summary>
    /// Replaces the download (tests): given the address, returns the document's text or throws.
    /// It runs off the main thread; its answer is handed to the main thread by <see cref="Fetch"/>.
    /// Null (the default) downloads with the engine's <see cref="WebRequest"/> (http, https, file:// and file paths).
    /// </summary>
    public static Func<string, CancellationToken, Task<string>>? Fetcher { get; set; }

    /// <summary>Time limit of one download (for a web request: longest wait for the next byte).</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Largest settings document accepted (after decompression): a few hundred keys fit in a fraction of it.</summary>
    public const long MaxDocumentBytes = 1024 * 1024;

    /// <summary>Number of sets applied so far (fetched or loaded), for diagnostics.</summary>
    public static int UpdateCount { get; private set; }

    /// <summary>The keys of the current set.</summary>
    public static IReadOnlyCollection<string> Keys => Volatile.Read(ref values).Keys;

    /// <summary>
    /// The address of <paramref name="fileName"/> in the same folder as the catalogue at
    /// <paramref name="catalogueAddress"/> (a web address, a file:// address or a file path).
    /// </summary>
    public static string AddressBeside(string catalogueAddress, string fileName = DefaultFileName)
    {
        if (Uri.TryCreate(catalogueAddress, UriKind.Absolute, out var uri) && !uri.IsFile)
            return new Uri(uri, fileName).AbsoluteUri;
        if (uri != null && uri.IsFile && catalogueAddress.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new Uri(uri, fileName).AbsoluteUri;
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(catalogueAddress)) ?? "", fileName);
    }

    /// <summary>
    /// Start downloading the document at <paramref name="address"/>. The operation finishes on the main
    /// thread after the values were applied and <see cref="Updated"/> raised, or with
    /// <see cref="RemoteSettingsFetch.error"/> set. When two downloads overlap, the later one started wins.
    /// </summary>
    public static RemoteSettingsFetch Fetch(string address)
    {
        var op = new RemoteSettingsFetch(address);
        int myEpoch = Volatile.Read(ref epoch);
        int sequence = Interlocked.Increment(ref fetchCount);
        // A runtime torn down meanwhile has reset the values; an answer that arrives later belongs to it.
        void Deliver(string? text, string? failure)
        {
            if (myEpoch == Volatile.Read(ref epoch))
                Arrived(op, sequence, text, failure);
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            MainThread.Post(() => Deliver(null, "no address"));
            return op;
        }
        var fetcher = Fetcher;
        var limit = Timeout;
        if (fetcher != null)
        {
            MainThread.BeginWork();
            _ = Task.Run(async () =>
            {
                string? text = null;
                string? failure = null;
                try
                {
                    using var cts = new CancellationTokenSource(limit);
                    text = await fetcher(address, cts.Token).WaitAsync(limit, cts.Token).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    failure = ex is TimeoutException or OperationCanceledException ? "timed out after " + limit.TotalSeconds + " s" : ex.Message;
                }
                MainThread.PostResult(() => Deliver(text, failure));
            });
            return op;
        }
        WebRequest request;
        try
        {
            var url = Uri.TryCreate(address, UriKind.Absolute, out var uri) && !(uri.IsFile && !address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
                ? address
                : WebRequest.FileUrl(address);
            request = WebRequest.Get(url);
            request.stallTimeout = limit;
            request.maxBytes = MaxDocumentBytes;
        }
        catch (Exception ex)
        {
            MainThread.Post(() => Deliver(null, ex.Message));
            return op;
        }
        // The request completes on the main thread, so the answer is applied there directly.
        request.Completed += _ => Deliver(request.error == null ? request.text : null, request.error ?? (request.text == null ? "no text" : null));
        request.Send();
        return op;
    }

    /// <summary>
    /// Apply a document now, as if it had just arrived (main thread): true when it was read, and then
    /// <see cref="Updated"/> is raised when <paramref name="notify"/> is set. An unreadable document is
    /// logged and changes nothing.
    /// </summary>
    public static bool LoadJson(string json, bool notify = true)
    {
        var parsed = Parse(json, out var error);
        if (parsed == null)
        {
            Log.Error("Voltaru RemoteSettings.LoadJson ex: " + error);
            return false;
        }
        Install(parsed, notify);
        return true;
    }

    /// <summary>Set one value directly (tests, debugging); raises nothing.</summary>
    public static void SetValue(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var copy = new Dictionary<string, JsonElement>(Volatile.Read(ref values), StringComparer.Ordinal)
        {
            [key] = JsonSerializer.SerializeToElement(value),
        };
        Volatile.Write(ref values, copy);
    }

    /// <summary>Raise <see cref="Updated"/> now (main thread), each listener guarded.</summary>
    public static void RaiseUpdated()
    {
        var handlers = Updated;
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru RemoteSettings.Updated ex: " + ex.Message);
            }
        }
    }

    /// <summary>Forget every value (no notification).</summary>
    public static void Clear() => Volatile.Write(ref values, new Dictionary<string, JsonElement>(StringComparer.Ordinal));

    /// <summary>True when the current set has a (non-null) value for <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => TryGet(key, out _);

    /// <summary>
    /// The value as an int: a whole JSON number in range, a text holding one, or true/false as 1/0;
    /// otherwise <paramref name="defaultValue"/>.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var v))
            return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out var i))
                    return i;
                if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    return (int)d;
                return defaultValue;
            case JsonValueKind.String:
                return int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
            case JsonValueKind.True:
                return 1;
            case JsonValueKind.False:
                return 0;
            default:
                return defaultValue;
        }
    }

    /// <summary>The value as a float: a finite JSON number or a text holding one (invariant form); otherwise <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out var v))
            return defaultValue;
        double d;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetDouble(out d))
                return defaultValue;
        }
        else if (v.ValueKind != JsonValueKind.String
            || !double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
        {
            return defaultValue;
        }
        var f = (float)d;
        return float.IsFinite(f) ? f : defaultValue;
    }

    /// <summary>
    /// The value as text: a JSON text as it is, a number as written in the document ("4.0" stays "4.0"),
    /// true/false as "true"/"false"; otherwise <paramref name="defaultValue"/>.
    /// </summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out var v))
            return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => defaultValue,
        };
    }

    /// <summary>The value as a bool: true/false, a number (non-zero is true), or the texts "true"/"false"/"1"/"0"; otherwise <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGet(key, out var v))
            return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                return v.TryGetDouble(out var d) ? d != 0 : defaultValue;
            case JsonValueKind.String:
                var s = v.GetString()?.Trim();
                if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1")
                    return true;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase) || s == "0")
                    return false;
                return defaultValue;
            default:
                return defaultValue;
        }
    }

    static bool TryGet(string key, out JsonElement value)
    {
        if (key != null && Volatile.Read(ref values).TryGetValue(key, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        return false;
    }

    static void Arrived(RemoteSettingsFetch op, int sequence, string? text, string? failure)
    {
        Dictionary<string, JsonElement>? parsed = null;
        if (failure == null)
            parsed = Parse(text, out failure);
        if (parsed == null)
        {
            Log.Error("Voltaru RemoteSettings.Fetch ex: " + op.address + ": " + failure);
            op.Finish(failure, false);
            return;
        }
        if (sequence < lastApplied)
        {
            // An answer to an older request after a newer one was applied: stale.
            op.Finish(null, false);
            return;
        }
        lastApplied = sequence;
        Install(parsed, notify: true);
        op.Finish(null, true);
    }

    static void Install(Dictionary<string, JsonElement> parsed, bool notify)
    {
        Volatile.Write(ref values, parsed);
        UpdateCount++;
        if (notify)
            RaiseUpdated();
    }

    static Dictionary<string, JsonElement>? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty document";
            return null;
        }
        if (text.Length > MaxDocumentLength)
        {
            error = "document too large (" + text.Length + " characters)";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "document is not a JSON object";
                return null;
            }
            var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
                result[property.Name] = property.Value.Clone();
            return result;
        }
        catch (JsonException ex)
        {
            error = "unreadable JSON: " + ex.Message;
            return null;
        }
    }

    static void Reset()
    {
        Interlocked.Increment(ref epoch);
        Clear();
        Updated = null;
        Fetcher = null;
        Timeout = TimeSpan.FromSeconds(15);
        UpdateCount = 0;
        lastApplied = 0;
    }
}
