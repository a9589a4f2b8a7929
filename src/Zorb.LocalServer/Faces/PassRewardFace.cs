using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"pass_reward": the claim of its purchase kind.</summary>
public sealed class PassRewardFace() : PackClaimFace("pass_reward", "passbuy", new RewardBean { diamond = 50 });
