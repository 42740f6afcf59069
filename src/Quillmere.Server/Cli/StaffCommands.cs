using Quillmere.Diagnostics;
using System.Globalization;
using Dapper;
using Quillmere.Progression;
using Quillmere.Server.Accounts;
using Quillmere.Server.Api;
using Quillmere.Server.Hosting;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Cli;

/// <summary>
/// Staff operations on the same database a running server uses; each is one transaction, and the servers read
/// settings on every request, so a change takes effect at once on every instance.
/// </summary>
public static class StaffCommands
{
    public static async Task<int> RunAsync(string command, Arguments a, ServerOptions options, TextWriter output)
    {
        using var db = options.OpenDatabase();
        await Schema.MigrateAsync(db);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        switch (command)
        {
            case "tickets":
                a.NoMoreWordsThan(0);
                return await TicketsAsync(db, a.Has("--all"), output);
            case "answer":
                return await AnswerAsync(db, a, now, output);
            case "gift":
                return await GiftAsync(db, a, now, output);
            case "recovery-code":
                a.NoMoreWordsThan(1);
                return await NewRecoveryCodeAsync(db, await RecoveryKeyBinding.BindAsync(db, options.RecoveryKeyPath), a.Word(0, "PLAYER"), output);
            case "block":
            case "unblock":
                a.NoMoreWordsThan(1);
                return await BlockAsync(db, a.Word(0, "PLAYER"), command == "block", output);
            case "maintenance":
                return await MaintenanceAsync(db, a, output);
            case "min-version":
                a.NoMoreWordsThan(1);
                return await MinVersionAsync(db, a.Word(0, "VERSION"), output);
            case "economy":
                return await EconomyAsync(db, a, output);
            case "ads":
                a.NoMoreWordsThan(1);
                var on = OnOff(a.Word(0, "on|off"));
                await Set(db, ServerSettings.AdsKey, on ? "1" : "0");
                output.WriteLine("advertisements " + (on ? "on" : "off"));
                return 0;
            case "player":
                a.NoMoreWordsThan(1);
                return await PlayerAsync(db, a.Word(0, "PLAYER"), output);
            case "settings":
                return await SettingsAsync(db, a, output);
            case "daily-hide":
            case "daily-show":
                a.NoMoreWordsThan(2);
                return await DailyHideAsync(db, a.Word(0, "BOARD"), a.Word(1, "PLAYER"), command == "daily-hide", output);
            default:
                throw new UsageException("unknown command '" + command + "'");
        }
    }

    private static async Task<int> TicketsAsync(Database db, bool all, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<TicketRow>(
            "SELECT id, player_id, contact, message, status, admin_reply, created_at, updated_at FROM tickets"
            + (all ? "" : " WHERE status = @open") + " ORDER BY id",
            new { open = TicketEndpoints.Open })).AsList();
        foreach (var t in rows)
        {
            output.WriteLine("#" + t.Id + "  " + Shown(t.Status) + "  " + Time(t.CreatedAt) + "  player " + t.PlayerId
                + (t.Contact.Length > 0 ? "  contact: " + Shown(t.Contact) : ""));
            output.WriteLine("    " + Shown(t.Message.ReplaceLineEndings("\n    ")));
            if (t.AdminReply.Length > 0)
            {
                output.WriteLine("    answer: " + Shown(t.AdminReply.ReplaceLineEndings("\n    ")));
            }
        }

        output.WriteLine(rows.Count + " ticket(s)");
        return 0;
    }

    private static async Task<int> AnswerAsync(Database db, Arguments a, long now, TextWriter output)
    {
        var id = Id(a.Word(0, "TICKET"), "TICKET");
        var text = string.Join(' ', a.Words.Skip(1)).Trim();
        if (text.Length == 0 || text.Length > TicketEndpoints.MaxMessage)
        {
            throw new UsageException("the answer must have 1 to " + TicketEndpoints.MaxMessage + " characters");
        }

        var changed = await db.WriteAsync((c, t) => c.ExecuteAsync(
            "UPDATE tickets SET status = @answered, admin_reply = @text, updated_at = @now WHERE id = @id",
            new { answered = TicketEndpoints.Answered, text, now, id }, t));
        return Done(changed > 0, "ticket #" + id + " answered", "no ticket #" + id, output);
    }

    private static async Task<int> GiftAsync(Database db, Arguments a, long now, TextWriter output)
    {
        a.NoMoreWordsThan(1);
        var target = a.Word(0, "PLAYER|all");
        var title = (a.Option("--title") ?? "").Trim();
        var item = a.Option("--item") ?? "";
        var qty = a.Number("--qty", item.Length > 0 ? 1 : 0, 0, 1000);
        var gift = new GiftRow
        {
            PlayerId = target == "all" ? null : target,
            Title = title,
            Body = (a.Option("--body") ?? "").Trim(),
            Coins = a.Number("--coins", 0, 0, 1_000_000),
            Xp = a.Number("--xp", 0, 0, 1_000_000),
            ItemId = item,
            ItemQty = qty,
            CreatedAt = now,
        };
        if (title.Length is 0 or > 100 || gift.Body.Length > 1000)
        {
            throw new UsageException("--title needs 1 to 100 characters and --body at most 1000");
        }

        if ((item.Length > 0 || qty > 0) && (!ItemIds.IsValid(item) || qty == 0))
        {
            throw new UsageException("--item must be one of " + string.Join(", ", ItemIds.All) + " with --qty of at least 1");
        }

        if (gift.Coins == 0 && gift.Xp == 0 && qty == 0)
        {
            throw new UsageException("a gift needs --coins, --xp or --item");
        }

        var id = await db.WriteAsync(async (c, t) =>
        {
            if (gift.PlayerId is not null && await Players.ByIdAsync(db, c, t, gift.PlayerId, forUpdate: false) is null)
            {
                return -1;
            }

            return await Gifts.InsertAsync(c, t, gift);
        });
        return Done(id > 0, "gift #" + id + " sent to " + (gift.PlayerId ?? "every player"), "no player " + target, output);
    }

    private static async Task<int> NewRecoveryCodeAsync(Database db, RecoveryKey key, string player, TextWriter output)
    {
        var code = Secrets.NewRecoveryCode();
        var changed = await db.WriteAsync((c, t) => c.ExecuteAsync(
            "UPDATE players SET recovery_hash = @hash, recovery_rev = recovery_rev + 1 WHERE id = @player",
            new { hash = key.Hash(Secrets.NormalizeRecoveryCode(code)!), player }, t));

        // Shown once, here, for staff to pass on to the player; it is stored only as a keyed digest.
        return Done(changed > 0, "new recovery code for " + player + ": " + code, "no player " + player, output);
    }

    private static async Task<int> BlockAsync(Database db, string player, bool block, TextWriter output)
    {
        var changed = await db.WriteAsync((c, t) => c.ExecuteAsync(
            "UPDATE players SET blocked = @blocked WHERE id = @player", new { blocked = block ? 1 : 0, player }, t));
        return Done(changed > 0, player + (block ? " blocked" : " unblocked"), "no player " + player, output);
    }

    private static async Task<int> DailyHideAsync(Database db, string board, string player, bool hide, TextWriter output)
    {
        if (!Quillmere.Daily.DailyChallenge.TryParseBoardId(board, out _, out _))
        {
            throw new UsageException("BOARD is a day and a mode, e.g. 2027-01-04-mahjong");
        }

        var found = await db.WriteAsync((c, t) => DailyStore.SetHiddenAsync(c, t, board, player, hide));
        return Done(found, player + (hide ? " hidden on " : " shown on ") + board, "no result of " + player + " on " + board, output);
    }

    private static async Task<int> MaintenanceAsync(Database db, Arguments a, TextWriter output)
    {
        var on = OnOff(a.Word(0, "on|off"));
        var message = string.Join(' ', a.Words.Skip(1)).Trim();
        if (!on && message.Length > 0)
        {
            throw new UsageException("maintenance off takes no message");
        }

        await db.WriteAsync(async (c, t) =>
        {
            await ServerSettings.SetAsync(c, t, ServerSettings.MaintenanceKey, on ? "1" : "0");
            await ServerSettings.SetAsync(c, t, ServerSettings.MessageKey, on ? message : "");
        });
        output.WriteLine("maintenance " + (on ? "on" + (message.Length > 0 ? ": " + message : "") : "off"));
        return 0;
    }

    private static async Task<int> MinVersionAsync(Database db, string version, TextWriter output)
    {
        if (version != "0" && !version.Split('.').All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit)))
        {
            throw new UsageException("a version is dotted numbers such as 1.4.2 (0: no minimum)");
        }

        await Set(db, ServerSettings.MinVersionKey, version == "0" ? "" : version);
        output.WriteLine(version == "0" ? "no minimum version" : "minimum version " + version);
        return 0;
    }

    private static async Task<int> EconomyAsync(Database db, Arguments a, TextWriter output)
    {
        if (a.Has("--clear"))
        {
            a.NoMoreWordsThan(0);
            await db.WriteAsync((c, t) => ServerSettings.PublishEconomyAsync(c, t, ""));
            output.WriteLine("economy: built-in defaults");
            return 0;
        }

        a.NoMoreWordsThan(1);
        var file = a.Word(0, "FILE");
        string json;
        try
        {
            json = (await File.ReadAllTextAsync(file)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("cannot read " + file + ": " + e.Message);
        }

        // The same checks the game makes, so no device ever receives a document it would refuse.
        if (!EconomyConfig.TryParseFromServer(json, out var config, out var error))
        {
            throw new UsageException("economy refused: " + error);
        }

        var text = config.ToJson();
        await db.WriteAsync((c, t) => ServerSettings.PublishEconomyAsync(c, t, text));
        output.WriteLine("economy published (" + text.Length + " characters)");
        return 0;
    }

    private static async Task<int> PlayerAsync(Database db, string id, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        if (await Players.ByIdAsync(db, c, null, id, forUpdate: false) is not { } p)
        {
            output.WriteLine("no player " + id);
            return 1;
        }

        var tickets = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tickets WHERE player_id = @id", new { id });
        output.WriteLine("player " + p.Id + (p.IsBlocked ? "  BLOCKED" : ""));
        output.WriteLine("  created " + Time(p.CreatedAt) + ", last seen " + Time(p.LastSeen) + ", "
            + Shown(p.Platform + " " + p.AppVersion + ", " + p.DeviceModel));
        output.WriteLine("  coins " + p.Coins + ", xp " + p.Xp + ", boosters " + (p.Items.Length > 0 ? p.Items : "none"));
        output.WriteLine("  completed mahjong " + p.CompletedMahjong + ", triple " + p.CompletedTriple + ", first wins " + p.WinsTotal
            + ", daily streak " + p.DailyStreak + " (day " + p.LastDailyDay + ")");
        output.WriteLine("  revision " + p.Revision + ", acked seq " + p.AckedSeq + ", recovery rev " + p.RecoveryRev + ", tickets " + tickets);
        return 0;
    }

    private static async Task<int> SettingsAsync(Database db, Arguments a, TextWriter output)
    {
        if (a.Words.Count > 0)
        {
            a.NoMoreWordsThan(2);
            var key = a.Word(0, "KEY");
            var value = a.Word(1, "VALUE");
            if (!ServerSettings.Keys.ContainsKey(key))
            {
                throw new UsageException("unknown setting '" + key + "' (one of " + string.Join(", ", ServerSettings.Keys.Keys) + ")");
            }

            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                throw new UsageException(key + " must be a whole number of at least 0");
            }

            await Set(db, key, value);
        }

        await using var c = await db.OpenAsync();
        var s = await ServerSettings.ReadAsync(c);
        output.WriteLine("database " + db.Description);
        output.WriteLine("maintenance " + (s.Maintenance ? "on" + (s.MaintenanceMessage.Length > 0 ? ": " + s.MaintenanceMessage : "") : "off"));
        output.WriteLine("min-version " + (s.MinVersion.Length > 0 ? s.MinVersion : "none"));
        output.WriteLine("ads " + (s.AdsEnabled ? "on" : "off"));
        output.WriteLine("economy " + (s.EconomyJson.Length > 0 ? s.EconomyJson : "built-in defaults"));
        output.WriteLine(ServerSettings.OpenCoinsKey + " " + s.Opening.MaxCoins);
        output.WriteLine(ServerSettings.OpenXpKey + " " + s.Opening.MaxXp);
        output.WriteLine(ServerSettings.OpenItemsKey + " " + s.Opening.MaxPerBooster);
        return 0;
    }

    private static Task Set(Database db, string key, string value) =>
        db.WriteAsync((c, t) => ServerSettings.SetAsync(c, t, key, value));

    private static bool OnOff(string word) => word switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException("expected on or off, not '" + word + "'"),
    };

    private static long Id(string text, string what) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new UsageException(what + " must be a number, not '" + text + "'");

    private static int Done(bool ok, string success, string failure, TextWriter output)
    {
        output.WriteLine(ok ? success : failure);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// A text a player sent, made safe for the staff's terminal: control characters (escape sequences could
    /// retitle it, clear it or write its clipboard) become "?"; the line breaks put in here stay.
    /// </summary>
    private static string Shown(string text) =>
        string.Create(text.Length, text, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) && source[i] != '\n' ? '?' : source[i];
            }
        });

    private static string Time(long unix) =>
        DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime.ToString("yyyy-MM-dd HH:mm'Z'", CultureInfo.InvariantCulture);
}
