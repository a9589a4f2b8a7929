using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>The first mail of every new player: a greeting with a small gift.</summary>
public static class WelcomeMail
{
    public const int Type = 0;
    public const string Title = "Welcome to Zorb!";
    public const string Text = "Thank you for joining us. Here is a small gift for your first rooms.";
    public static readonly RewardBean Gift = new() { gold = 500, diamond = 10 };

    /// <summary>Adds the welcome mail, visible from a second before the account's creation.</summary>
    public static void Add(PlayerTx tx, long userId, long now) => MailStore.Add(tx, userId, new MailBean
    {
        type = Type, state = 1, time = now - 1000, title = Title, text = Text, reward = WireJson.Serialize(Gift), path = "0",
    });
}
