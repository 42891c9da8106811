/*
 * Typed getters and setters work on a dictionary held by the current engine run's State, where
 * each value is kept as a type tag plus culture-independent text. Setters and deletions change
 * only memory and raise Dirty; Save turns the dictionary into JSON and passes it to AtomicFile.
 * Load runs from the State constructor and accepts an entry only after IsValid has checked it,
 * which is why the getters can parse without handling errors.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Stored preferences: string, int and float values by key, kept in one JSON file. Changes are
/// written atomically at the end of the frame that made them (and on <see cref="Save"/>); a corrupt
/// file is set aside and logged, never fatal. Main thread only.
/// </summary>
public static class Preferences
{
    private const string StringType = "string";
    private const string IntType = "int";
    private const string FloatType = "float";

    private static State Current => EngineState.Current.Preferences;

    private static Dictionary<string, (string Type, string Value)> Values => Current.Values;

    /// <summary>The file behind the preferences.</summary>
    public static string? FilePath => Current.File;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A key stored under another type counts as absent: after SetInt("a", 5), GetString("a")
    /// returns the default, not "5".
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Type == StringType ? v.Value : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Type == IntType ? int.Parse(v.Value, CultureInfo.InvariantCulture) : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Type == FloatType ? float.Parse(v.Value, CultureInfo.InvariantCulture) : defaultValue;

    public static void SetString(string key, string value) => Set(key, StringType, value ?? throw new ArgumentNullException(nameof(value)));

    public static void SetInt(string key, int value) => Set(key, IntType, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The "R" format yields text that parses back to the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, FloatType, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        // Removing an unknown key leaves Dirty alone, so it causes no write.
        if (Values.Remove(key))
        {
            Current.Dirty = true;
        }
    }

    public static void DeleteAll()
    {
        if (Values.Count > 0)
        {
            Values.Clear();
            Current.Dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Current.Save();

    /// <summary>
    /// Must accept only text that GetInt and GetFloat can parse; a missing or unknown type tag is
    /// refused.
    /// </summary>
    private static bool IsValid(string? type, string value) => type switch
    {
        StringType => true,
        IntType => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        FloatType => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => false,
    };

    private static void Set(string key, string type, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Storing an identical value is no change, so repeating it every frame causes no writes.
        // The tag counts too: ("int", "1") replaced by ("float", "1") is a change.
        if (Values.TryGetValue(key, out var old) && old == (type, value))
        {
            return;
        }

        Values[key] = (type, value);
        Current.Dirty = true;
    }

    /// <summary>The preferences of one engine run, read from its file when the run starts.</summary>
    internal sealed class State
    {
        /// <summary>Before any host: no file, nothing stored.</summary>
        public State()
        {
        }

        public State(string file)
        {
            File = Path.GetFullPath(file);
            Load(File);
        }

        /// <summary>
        /// Null only for the state without a host; Save then returns without writing.
        /// </summary>
        public string? File { get; }

        public Dictionary<string, (string Type, string Value)> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Raised by the outer class on each real change, and lowered only by a successful write.
        /// </summary>
        public bool Dirty { get; set; }

        public void Save()
        {
            if (!Dirty || File == null)
            {
                return;
            }

            var root = new JsonObject();
            // Sorting by key makes the file's order independent of the order in which values were
            // set.
            foreach (var (key, (type, value)) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = new JsonObject { ["type"] = type, ["value"] = value };
            }

            try
            {
                AtomicFile.WriteAllText(File, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                // Reached only if the write succeeded; after a caught failure Dirty stays true and
                // the next Save tries again.
                Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences could not be saved: {e.Message}");
            }
        }

        private void Load(string file)
        {
            if (!System.IO.File.Exists(file))
            {
                return;
            }

            try
            {
                // Valid JSON of another shape, such as an array or the text "null", is also
                // treated as corrupt.
                var root = JsonNode.Parse(System.IO.File.ReadAllText(file)) as JsonObject
                    ?? throw new JsonException("The preferences file is not a JSON object.");
                foreach (var (key, node) in root)
                {
                    // These casts throw InvalidOperationException for a non-string, such as a bare
                    // number as "value"; the catch below handles it like malformed JSON. An I/O
                    // failure is not caught there: it reaches the constructor's caller and the
                    // file stays in place.
                    var type = (string?)node?["type"];
                    var value = (string?)node?["value"];
                    if (value == null || !IsValid(type, value))
                    {
                        throw new JsonException($"Preference \"{key}\" is malformed.");
                    }

                    Values[key] = (type!, value);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                // Loading is all or nothing: entries read before the bad one are dropped too.
                Values.Clear();
                var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
                // Moving the file keeps its content for inspection and frees the path for the next
                // Save.
                System.IO.File.Move(file, aside, overwrite: true);
                EngineLog.Error($"Preferences file was corrupt and was set aside as {Path.GetFileName(aside)}: {e.Message}");
            }
        }
    }
}
