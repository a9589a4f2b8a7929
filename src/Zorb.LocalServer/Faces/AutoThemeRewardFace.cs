using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"autotheme_reward": the claim of its purchase kind.</summary>
public sealed class AutoThemeRewardFace() : PackClaimFace("autotheme_reward", "autoactivitytheme", new RewardBean { diamond = 250, gold = 3000 });
