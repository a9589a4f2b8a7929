using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// What a system mail's page shows, worked out before anything is created: the title and the blocks in
/// order, with the tiles of the prize rows. <see cref="SystemMail"/> turns each block into its template.
/// </summary>
public static class SystemMailBlocks
{
    public enum Kind { Top, Explain, Work, WorkFull, Caption, Row, Level }

    /// <summary>A prize tile: a currency (<see cref="Picture"/> names which) with its label, or a furniture or clothing item.</summary>
    public sealed record Tile(Currency Picture, string Label, StockBean? Stock = null, AvatarStockBean? Avatar = null);

    public enum Currency { None, Gold, Diamond, Power, Badge, Cash }

    public sealed record Block(Kind Kind, string Text = "", string? Picture = null, List<Tile>? Tiles = null);

    public sealed record Page(string Title, List<Block> Blocks, RewardBean? Shown);

    public const int Gold = 11052, Diamond = 11051, Power = 11053, Badge = 11210, Badges = 11123, Cash = 11661;
    public const int TilesPerRow = 3;
    public const int LevelRowText = 11328;
    /// <summary>A level unlock mail's kinds: this one has its own title and text; others are offset from their kind.</summary>
    public const int LevelNone = 90000, LevelTitleOffset = 89943, LevelTextOffset = 89944;
    /// <summary>The count every furniture piece of a series preview shows.</summary>
    public const int PreviewCount = 5;

    /// <summary>A field that stands for nothing: empty or "0".</summary>
    public static bool Present(string? s) => !string.IsNullOrEmpty(s) && s != "0";

    /// <summary>A picture name from outside: letters, digits, '_' and '-' only; anything else is none.</summary>
    public static string? PictureName(string? s)
    {
        if (!Present(s)) return null;
        foreach (char c in s!)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return null;
        return s;
    }

    /// <summary>The mail's reward text as a reward; null for none, or for a text that does not read (logged).</summary>
    public static RewardBean? Reward(MailBean mail)
    {
        if (!Present(mail.reward)) return null;
        if (WireJson.TryDeserialize<RewardBean>(mail.reward, out var r) && r is not null) return r;
        GlobalTools.DebugLog($"mail: the reward of mail {mail.mailId} does not read; no prizes shown", 1);
        return null;
    }

    static int LastColumn(string? value) =>
        int.TryParse(MailTexts.Columns(value)[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    static int Value(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The page of a mail for a player of <paramref name="playerLevel"/>; the news time formatted as the row does.</summary>
    public static Page Build(MailBean mail, int playerLevel)
    {
        var blocks = new List<Block>();
        var reward = Reward(mail);
        string title = mail.title;
        void Top() { if (PictureName(mail.path) is { } p) blocks.Add(new Block(Kind.Top, Picture: p)); }
        void Explain(string text) => blocks.Add(new Block(Kind.Explain, text));
        void Prizes(RewardBean? r) { if (r is not null) AddJiangli(blocks, r); }
        switch (mail.type)
        {
            case 2 or 3 or 15:
                title = Text(11113);
                Top();
                if (Present(mail.text)) Explain(Text(11125));
                Prizes(reward);
                break;
            case 5:
                title = Text(11303);
                Explain(Text(11304));
                Prizes(reward);
                break;
            case 8:
                title = Text(11277);
                Explain(Text(11278));
                reward = SeriesPreview(Value(mail.value));
                Prizes(reward);
                break;
            case 9:
                title = Text(11280);
                Explain(Text(11281));
                Prizes(reward);
                break;
            case 14:
                title = LevelUnlock(mail, reward, blocks);
                break;
            case 16 or 17:
            {
                var mission = MissionMeta.Get(Value(mail.value));
                string name = mission is not null ? MailTexts.MissionTitle(mission.MissionId.ToString(CultureInfo.InvariantCulture)) : "";
                if (mission is not null)
                    blocks.Add(new Block(mission.Scene.Length > 0 && mission.Scene[0] > 29999 ? Kind.WorkFull : Kind.Work,
                        Picture: WorkPicture(PlayerData.Instance.UserId, mission.GetMissionID())));
                title = Text(mail.type == 16 ? 11333 : 11331);
                Explain(mail.type == 16 ? MailTexts.Format(11334, name) : MailTexts.Format(11332, MailTexts.FormatTime(mail.time), name));
                break;
            }
            case 100:
                title = Text(11273);
                Explain(MailTexts.Format(11274, playerLevel));
                LevelRows(blocks, LastColumn(mail.value));
                break;
            default:
                Top();
                if (Present(mail.text)) Explain(MailTexts.Plain(mail.text));
                Prizes(reward);
                title = MailTexts.Plain(mail.title);
                break;
        }
        return new Page(title, blocks, reward);
    }

    static string Text(int id) => TextContentMeta.GetText(id);

    /// <summary>The works picture of the player's design of a mission: "{user}_{mission}".</summary>
    public static string WorkPicture(long userId, int missionId) =>
        userId.ToString(CultureInfo.InvariantCulture) + "_" + missionId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The prize caption and rows: the currencies first, then the furniture, then the clothing; a new
    /// row starts before a tile whenever the tiles so far are a positive multiple of three.
    /// </summary>
    public static void AddJiangli(List<Block> blocks, RewardBean r)
    {
        blocks.Add(new Block(Kind.Caption));
        var row = new List<Tile>();
        blocks.Add(new Block(Kind.Row, Tiles: row));
        int sum = 0;
        void Currency(Currency c, int amount, int unit)
        {
            if (amount <= 0) return;
            row.Add(new Tile(c, amount.ToString(CultureInfo.InvariantCulture) + " " + Text(unit)));
            sum++;
        }
        Currency(SystemMailBlocks.Currency.Gold, r.gold, Gold);
        Currency(SystemMailBlocks.Currency.Diamond, r.diamond, Diamond);
        Currency(SystemMailBlocks.Currency.Power, r.power, Power);
        Currency(SystemMailBlocks.Currency.Badge, r.badage, r.badage < 2 ? Badge : Badges);
        Currency(SystemMailBlocks.Currency.Cash, r.cash, Cash);
        void Item(Tile t)
        {
            if (sum > 0 && sum % TilesPerRow == 0) blocks.Add(new Block(Kind.Row, Tiles: row = []));
            row.Add(t);
            sum++;
        }
        foreach (var s in r.stocks ?? []) if (s is not null) Item(new Tile(SystemMailBlocks.Currency.None, "", Stock: s));
        foreach (var a in r.avatarStocks ?? []) if (a is not null) Item(new Tile(SystemMailBlocks.Currency.None, "", Avatar: a));
    }

    /// <summary>What a series task mail shows: the series prize's currencies and pieces, then the series' own pieces, each five times.</summary>
    public static RewardBean SeriesPreview(int seriesId)
    {
        var preview = new RewardBean();
        if (MissionSeriesMeta.Get(seriesId) is not { } s) return preview;
        var ids = new List<int>();
        if (s.Prize > 0 && PrizeMeta.Get(s.Prize) is { } p)
        {
            (preview.gold, preview.diamond, preview.power) = (p.Coin, p.Diamond, p.Power);
            ids.AddRange(p.Furniture.Where(id => id != 0));
        }
        ids.AddRange(s.Prize1.Where(id => id != 0));
        preview.stocks = [.. ids.Select(id => new StockBean { id = id, count = PreviewCount })];
        return preview;
    }

    /// <summary>The level unlock blocks; the title they give.</summary>
    static string LevelUnlock(MailBean mail, RewardBean? reward, List<Block> blocks)
    {
        var row = LevelPrizeMeta.Get(LastColumn(mail.value));
        int e = row?.Emails ?? 0;
        if (e == LevelNone)
        {
            blocks.Add(new Block(Kind.Explain, Text(MailTexts.LevelBody)));
            return Text(MailTexts.LevelTitle);
        }
        if (e <= 0)
        {
            blocks.Add(new Block(Kind.Explain));
            return MailTexts.Plain(mail.title);
        }
        blocks.Add(new Block(Kind.Explain, Text(e + LevelTextOffset)));
        if (reward is not null)
        {
            blocks.Add(new Block(Kind.Caption));
            var tiles = new List<Tile>();
            blocks.Add(new Block(Kind.Row, Tiles: tiles));
            int sum = 0;
            foreach (var s in reward.stocks ?? [])
            {
                if (s is null) continue;
                if (sum > 1 && sum % TilesPerRow == 0) blocks.Add(new Block(Kind.Row, Tiles: tiles = []));
                tiles.Add(new Tile(Currency.None, "", Stock: s));
                sum++;
            }
        }
        return Text(e + LevelTitleOffset);
    }

    /// <summary>A level row per level from 2 to M (2 alone below 2; M past the level limit counts as the limit).</summary>
    static void LevelRows(List<Block> blocks, int m)
    {
        int limit = ConfigMeta.Global.LevelLimit;
        if (limit > 0) m = Math.Min(m, limit);
        for (int lv = 2; lv <= Math.Max(m, 2); lv++)
        {
            if (LevelPrizeMeta.GetMeta(lv) is not { } row) continue;
            blocks.Add(new Block(Kind.Level, TextContentMeta.GetText(LevelRowText).Replace("{0}", row.Levels.ToString(CultureInfo.InvariantCulture)),
                PictureName(row.Pic)));
        }
    }

    /// <summary>
    /// A name cut to <paramref name="width"/>: at the first character k at which the advances reach the
    /// width, when 1 ≤ k before the last character, the first k characters and "..."; a surrogate pair is never split.
    /// </summary>
    public static string FitName(string name, float width, Func<char, float> advance)
    {
        float sum = 0;
        for (int k = 0; k < name.Length; k++)
        {
            sum += advance(name[k]);
            if (sum < width) continue;
            if (k < 1 || k >= name.Length - 1) return name;
            int cut = char.IsLowSurrogate(name[k]) ? k - 1 : k;
            return cut < 1 ? name : name[..cut] + "...";
        }
        return name;
    }

    /// <summary>A prize cell's furniture name: whole up to 11 characters, else the first 11 and "..." (never inside a surrogate pair).</summary>
    public static string CellName(string name)
    {
        const int keep = 11;
        if (name.Length <= keep) return name;
        int cut = char.IsLowSurrogate(name[keep]) ? keep - 1 : keep;
        return name[..cut] + "...";
    }
}
