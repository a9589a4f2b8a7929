/*
 * Forwards the index to the avatar hint, silently skipping a missing object or component.
 */
namespace Zorb.Game;

public sealed partial class MainUI
{
    partial void AvatarHintInit(int txtIndex)
    {
        if (avatarHintGo != null && avatarHintGo.GetComponent<AvatarHint>() is { } hint) hint.Init(txtIndex);
    }
}
