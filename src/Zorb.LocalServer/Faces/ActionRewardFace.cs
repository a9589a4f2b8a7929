using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"action_reward": the claim of its purchase kind.</summary>
public sealed class ActionRewardFace() : PackClaimFace("action_reward", "activitybuyitem", new RewardBean { diamond = 100, gold = 2000 });
