using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"special_reward": the claim of its purchase kind.</summary>
public sealed class SpecialRewardFace() : PackClaimFace("special_reward", "activityspecial", new RewardBean { diamond = 300, power = 20 });
