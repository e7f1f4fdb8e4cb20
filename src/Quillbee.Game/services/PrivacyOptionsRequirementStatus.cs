/*
 * Decides whether AdsManager's privacy button is clickable: only Required enables it.
 */
namespace Quillbee.Services;

public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}
