using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>Gives a test player clothes, avatar cash and a saved outfit, as a play of the game would have left them.</summary>
public static class AvatarSeed
{
    /// <summary>Adds clothes not owned yet and sets the avatar cash.</summary>
    public static void Give(ServerStore store, long userId, IEnumerable<int> clothes, int cash, long time = 0) =>
        PlayerPurse.UpdatePlayer(store, userId, player =>
        {
            player.avatarStockBeans ??= [];
            foreach (int id in clothes)
                if (!player.avatarStockBeans.Any(s => s?.id == id)) player.avatarStockBeans.Add(new AvatarStockBean { id = id, time = time });
            (player.user ??= new UserBean()).cash = cash;
            return (true, true);
        });

    /// <summary>Stores an outfit as the player's last saved one (no guide reward follows).</summary>
    public static void Outfit(ServerStore store, long userId, IEnumerable<AvatarSlotBean> slots, long time = 0)
    {
        store.Execute(AvatarOutfits.Schema);
        store.Execute("INSERT OR REPLACE INTO avatar_outfits (user_id, slots, time) VALUES ($u, $s, $t)",
            ("$u", userId), ("$s", WireJson.Serialize(slots.ToList())), ("$t", time));
    }
}
