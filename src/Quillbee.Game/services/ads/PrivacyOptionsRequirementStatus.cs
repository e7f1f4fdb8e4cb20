/*
 * Answers, through IConsentService, whether a privacy-options form is required; Unknown is the
 * default.
 */
namespace Quillbee.Services.Ads;

public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}
