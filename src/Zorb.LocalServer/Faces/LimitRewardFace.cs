using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"limit_reward": the claim of its purchase kind.</summary>
public sealed class LimitRewardFace() : PackClaimFace("limit_reward", "activitylimit", new RewardBean { diamond = 200, gold = 5000 });
