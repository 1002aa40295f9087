namespace Capsid.Engine;

/// <summary>The process's persistent store. <see cref="Open"/> points it at the data folder; until then (and
/// in tests that do not open one) it lives in memory.</summary>
public static class PlayerPrefs
{
    public static KeyValueStore Store { get; set; } = new();

    /// <summary>Opens the store in the data folder; an unusable folder leaves it in memory.</summary>
    public static void Open()
    {
        Store = DataFolder.Ensure() ? new KeyValueStore(DataFolder.Path) : new KeyValueStore();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
