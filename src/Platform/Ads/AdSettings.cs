using System.Globalization;
using System.Text.Json;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// Where the ad set-up comes from. A name ("ads.seed", "ads.primary.fill-rate"...) is looked up in
/// the engine's settings (command line, tests: <see cref="EngineSettings.Ads"/>) first, then in
/// "ads.json" in the data folder (the player's machine), then in "ads.json" in the content folder
/// (what ships with the game). Values are never logged: they hold ids.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    private readonly Engine _engine;
    private readonly Dictionary<string, string> _file = new(StringComparer.Ordinal);

    internal AdSettings(Engine engine)
    {
        _engine = engine;
        // The data folder's file overrides the shipped one, key by key.
        ReadFile(Path.Combine(engine.App.contentRoot, FileName));
        ReadFile(Path.Combine(engine.App.persistentDataPath, FileName));
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"ad settings in {path} ignored: the file must hold one JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (v == null)
                {
                    Log.Warning($"ad setting '{p.Name}' in {path} ignored: only strings, numbers and true/false are read");
                    continue;
                }
                _file[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ad settings in {path} could not be read ({e.GetType().Name}); using the other sources");
        }
    }

    /// <summary>True when some source names the setting (an empty value counts).</summary>
    public bool Has(string name) => _engine.Settings.Ads.ContainsKey(name) || _file.ContainsKey(name);

    public string Get(string name, string fallback = "")
    {
        if (_engine.Settings.Ads.TryGetValue(name, out var given))
        {
            return given;
        }
        return _file.TryGetValue(name, out var v) ? v : fallback;
    }

    public float GetFloat(string name, float fallback)
    {
        var s = Get(name, "");
        if (s.Length == 0)
        {
            return fallback;
        }
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            return f;
        }
        Log.Warning($"ad setting '{name}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public bool GetBool(string name, bool fallback)
    {
        var s = Get(name, "");
        if (s.Trim().Length == 0)
        {
            return fallback;
        }
        if (SettingsReader.TryParseFlag(s, out bool value))
        {
            return value;
        }
        Log.Warning($"ad setting '{name}' is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }
}
