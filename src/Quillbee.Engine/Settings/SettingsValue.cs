namespace Quillbee.Engine.Settings;

/// <summary>One stored value: a key holds either an integer or a string, whichever was written last.</summary>
internal readonly record struct SettingsValue(bool IsInt, int Int, string? Text)
{
    public static SettingsValue Of(int value) => new(true, value, null);
    public static SettingsValue Of(string value) => new(false, 0, value);
}
