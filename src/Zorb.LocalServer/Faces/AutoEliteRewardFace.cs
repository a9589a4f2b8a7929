using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"autoelite_reward": the claim of its purchase kind.</summary>
public sealed class AutoEliteRewardFace() : PackClaimFace("autoelite_reward", "autoactivityelite", new RewardBean { diamond = 400 });
