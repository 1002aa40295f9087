namespace Capsid.Engine;

/// <summary>The process's persistent store. <see cref="Open"/> points it at the data folder; until then (and
/// in tests that do not open one) it lives in memory.</summary>
public static class PlayerPrefs
{
    public static KeyValueStore Store { get; set; } = new();

    /// <summary>Opens the store in the data folder, first removing what interrupted writes left there. A folder
    /// that cannot be written is reported once; its values are still read and changes last until the game closes.</summary>
    public static void Open()
    {
        DataFolder.Ensure();
        DataFolder.RemoveLeftoverTemporaryFiles();
        Store = new KeyValueStore(DataFolder.Path);
    }

    /// <summary>Whether the last change could not be saved to disk.</summary>
    public static bool LastWriteFailed => Store.LastWriteFailed;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
