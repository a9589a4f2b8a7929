using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>Sits on the level-up overlay's animated object and hands the opening clip's event on.</summary>
public sealed class UpLvAnimationEvent : MonoBehaviour
{
    public UpLvAnim? upLvAnim;

    [AnimationEventTarget]
    public void AnimEvent() => upLvAnim?.AnimChange();
}
