/*
 * Names the three results that ending a rewarded view can have.
 */
namespace Vellora.Server.Storage;

public enum RewardedViewEnd { Completed, TooShort, Unknown }
