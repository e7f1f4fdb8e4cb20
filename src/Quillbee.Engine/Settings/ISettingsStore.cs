namespace Quillbee.Engine.Settings;

/// <summary>The persistent store of integers and strings, keyed by name. Reads never touch the disk.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
