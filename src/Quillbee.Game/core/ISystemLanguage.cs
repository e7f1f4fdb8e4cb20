namespace Quillbee.Core;

/// <summary>
/// The device's language as the host reports it, a BCP 47 tag such as "en-GB", "zh-Hans-CN" or "zh-TW".
/// The host registers it in the runtime's services; without one the game asks the platform's system queries, and
/// without those the process culture.
/// </summary>
public interface ISystemLanguage
{
    string LanguageTag { get; }
}
