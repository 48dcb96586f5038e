namespace Marbleway.Engine;

/// <summary>
/// Stored settings of the current engine context ("settings.json" in the data folder). Every
/// change is written through at once; a value read with another type than it was stored with
/// gives the default.
/// </summary>
public static class PlayerPrefs
{
    private static SettingsStore Store => EngineContext.Require().Platform.Settings;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGet<int>(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGet<float>(key, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => Store.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.TryGet<string>(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) =>
        Store.Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes changes a failed write left pending; false (and a logged error) while the disk refuses.</summary>
    public static bool Save() => Store.Save();
}
