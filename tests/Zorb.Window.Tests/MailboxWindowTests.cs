using System.Text;
using Zorb.LocalServer;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The mailbox on its real road: a seeded player's mail button opens the list with its unread and
/// read rows, the wheel scrolls it, and the delete button with its confirmation takes the read rows
/// off the screen and off the server.
/// </summary>
public sealed class MailboxWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_MAIL_SHOTS");
    const int MailX = 140, MailY = 380;
    const int FrameX = 184, RowTop = 232, RowHeight = 172, ListBottom = 880;
    const int DeleteX = 960, DeleteY = 930;
    const int Teal = 0x02BEC4, UnreadFill = 0xE2F6F7, ReadFill = 0xEDEDED, Amber = 0xE8A93A;

    static int RowY(int row) => RowTop + RowHeight * row + RowHeight / 2;

    [WindowFact(needsInput: true)]
    public void The_mail_button_lists_the_mails_and_delete_takes_the_read_ones_away()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-mail-");
        var (userId, readIds) = Seed(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        // A press lost in a slow frame opens nothing: press until the mailbox says it is shown.
        HomeRoad.ClickUntilLine(app, MailX, MailY, "popup: MailPanel(Clone) shown", "the mail button");
        var list = HomeRoad.ShotUntil(app, s => s.Is(FrameX, RowY(0), UnreadFill, 12), "the first row's unread frame", steady: true);
        Save(app, "mailbox");
        Assert.True(HomeRoad.Ink(list, 760, 90, 1160, 160) > 150, "the mailbox's title");
        Assert.True(Count(list, FrameX + 120, RowY(0) - 70, FrameX + 1000, RowY(0) - 10, Teal) > 200, "the unread title in its colour");

        // The wheel scrolls the list to its read rows at the end.
        Screenshot scrolled = list;
        // Until the list's end is up: the first read row can come up a turn before the score mail below it.
        bool AtEnd(Screenshot s) => ReadRowAt(s) && Count(s, FrameX + 300, RowTop, FrameX + 900, ListBottom, Amber) > 150;
        for (int turn = 0; turn < 8 && !AtEnd(scrolled); turn++)
        {
            for (int i = 0; i < 6; i++) app.Xdotool("mousemove", "--window", "%1", "960", "600", "click", "5");
            scrolled = HomeRoad.Settled(app, "the list to come to rest after the wheel");
        }
        Save(app, "mailbox-scrolled");
        Assert.False(ReadRowAt(list), "a read row showed before the wheel");
        Assert.True(ReadRowAt(scrolled), "the wheel did not bring the read rows up");
        // The read score mail's star value ("4.25") in its amber.
        Assert.True(Count(scrolled, FrameX + 300, RowTop, FrameX + 900, ListBottom, Amber) > 150, "the score line's star value");

        HomeRoad.ClickUntilLine(app, DeleteX, DeleteY, "mail: asked to delete the read mails", "the delete button");
        HomeRoad.Settled(app, "the delete confirmation");
        Save(app, "mailbox-confirm");
        app.Click(ConfirmX, ConfirmY);
        HomeRoad.WaitFor(app, "mail: list rebuilt, 4 rows");
        var after = HomeRoad.Settled(app, "the list without its read rows");
        Save(app, "mailbox-deleted");
        Assert.False(ReadRowAt(after), "a read row is still listed");
        Assert.True(after.Is(FrameX, RowY(0), UnreadFill, 12), "the unread rows stay");
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        Assert.All(readIds, id => Assert.Null(MailSeed.IsRead(store, id)));
        Assert.Equal(4, store.Query("SELECT COUNT(*) FROM mail WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).First());
        store.Close();
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    const int ConfirmX = 1140, ConfirmY = 730;

    /// <summary>Whether a row in the read look stands in the list: its icon frame's grey fill.</summary>
    static bool ReadRowAt(Screenshot s)
    {
        for (int y = RowTop; y < ListBottom; y += 4)
            if (s.Is(FrameX, y, ReadFill, 6)) return true;
        return false;
    }

    /// <summary>Read and unread score mails, a weekly and a level mail, types 21 and 22 and a long body; the ids of the read ones.</summary>
    static (long userId, List<int> readIds) Seed(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        long now = MissionRoadTests.Day.ToUnixTimeMilliseconds(), hour = 3_600_000;
        // The mails that come due at the login (the running contest's opening) come now, and go with the rest.
        MailStore.RunDue(store, userId, now, throttled: false);
        MailSeed.Clear(store, userId);
        var mails = new MailBean[]
        {
            new() { type = 7, state = 0, time = now - 9 * hour, value = "85", text = "10000" },
            new() { type = 14, state = 0, time = now - 8 * hour, value = "3" },
            new() { type = 1, state = 1, time = now - 7 * hour, value = "0", text = "19999" },
            new() { type = 10, state = 1, time = now - 6 * hour, value = "3" },
            new() { type = 21, state = 1, time = now - 5 * hour, title = "11280", text = "11334",
                value = Convert.ToBase64String(Encoding.UTF8.GetBytes("Sunny Loft")) },
            new() { type = 22, state = 0, time = now - 4 * hour, title = "Community", text = "Your role in Sunny Builders changed." },
            new() { type = 0, state = 1, time = now - 3 * hour, title = "A note from the designers",
                text = string.Concat(Enumerable.Repeat("Thank you for decorating with us; new rooms and furniture arrive every week. ", 4)) },
        };
        var ids = MailSeed.Add(store, userId, mails);
        store.Close();
        return (userId, ids.Where((_, i) => mails[i].state == 0).ToList());
    }

    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = s[x, y];
                if (Math.Abs(r - (rgb >> 16 & 255)) < 30 && Math.Abs(g - (rgb >> 8 & 255)) < 30 && Math.Abs(b - (rgb & 255)) < 30) n++;
            }
        return n;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
