using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"avatar_reward": the claim of its purchase kind.</summary>
public sealed class AvatarRewardFace() : PackClaimFace("avatar_reward", "avatarrecharge", new RewardBean { cash = 100 });
