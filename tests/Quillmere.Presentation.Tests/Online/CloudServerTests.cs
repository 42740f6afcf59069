using Quillmere.Persistence;
using Quillmere.Presentation.Online;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Online;

/// <summary>The cloud client against the game's real server, started on a free loopback port.</summary>
public sealed class CloudServerTests : IDisposable
{
    private readonly RealServer _server = new();

    public void Dispose() => _server.Dispose();

    private CloudRig Device(SaveData? data = null) => new(_server.BaseUrl, data);

    /// <summary>A first-time win of Triple-match level 0 with three stars, saved with the cloud mark.</summary>
    private static void WinTripleZero(CloudRig rig)
    {
        rig.Data.Completed[1] = 1;
        rig.Data.StarsTriple = [3];
        rig.Economy.ApplyWin(1, 0, 3, firstTime: true, boss: false, rig.Now);
        rig.Save(true);
    }

    /// <summary>Moves the driven clock on and lets the tick start whatever sync is due.</summary>
    private static void TickAt(CloudRig rig, float t)
    {
        rig.UnscaledTime = t;
        rig.Cloud.Tick(t);
        rig.Settle();
    }

    [Fact]
    public void FirstBootCreatesTheAccountAndAWinReachesTheServersProfileAFewSecondsLater()
    {
        using var device = Device();

        device.Run(device.Cloud.Boot());
        Assert.Equal(CloudState.Idle, device.Cloud.State);
        Assert.NotEqual("", device.Data.PlayerId);
        Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}-[A-Z2-9]{4}$", device.Data.RecoveryCode);

        TickAt(device, 1f);
        WinTripleZero(device);
        TickAt(device, 3f);
        Assert.Equal(0, _server.Player(device.Data.PlayerId).CompletedTriple);
        TickAt(device, 4.5f);

        var profile = _server.Player(device.Data.PlayerId);
        Assert.Equal((1, device.Data.Coins, device.Data.Xp), (profile.CompletedTriple, profile.Coins, profile.Xp));
        Assert.True(device.Data.Coins > 0);
        Assert.Empty(device.Data.Ledger);
        Assert.Equal(0, device.Cloud.RejectedTotal);
    }

    [Fact]
    public void RecoveryOnASecondDeviceTakesTheProgressAndTheFirstDeviceMustRecover()
    {
        using var log = new LogLines();
        using var first = Device();
        first.Run(first.Cloud.Boot());
        WinTripleZero(first);
        TickAt(first, 10f);
        var (id, token, code, coins) = (first.Data.PlayerId, first.Data.AuthToken, first.Data.RecoveryCode, first.Data.Coins);

        using var second = Device();
        second.Run(second.Cloud.Boot());
        Assert.NotEqual(id, second.Data.PlayerId);
        Assert.Equal((false, "Ese código no es válido.", 1), second.Complete(done => second.Cloud.Recover("ZZZZ-ZZZZ-ZZZZ", done)));
        Assert.Equal((true, "", 1), second.Complete(done => second.Cloud.Recover(code.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal), done)));
        Assert.Equal((id, coins, 1, 3), (second.Data.PlayerId, second.Data.Coins, second.Data.Completed[1], second.Data.StarsTriple[0]));
        // The code just used is the account's: the device keeps it, in its shown form.
        Assert.Equal(code, second.Data.RecoveryCode);
        Assert.Equal(CloudState.Idle, second.Cloud.State);

        first.Cloud.MarkDirty();
        TickAt(first, 20f);
        Assert.Equal(CloudState.NeedsRecovery, first.Cloud.State);
        Assert.Equal("Esta cuenta se abrió en otro móvil. Recupérala con tu código.", first.Cloud.StatusText());
        first.Cloud.MarkDirty();
        TickAt(first, 300f);
        Assert.False(first.Cloud.Busy);

        // Neither the token nor the recovery code ever reached a log line.
        foreach (var secret in new[] { token, code, second.Data.AuthToken })
        {
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TwoCopiesOfOneSaveSyncingInTurnLoseNeitherCopysEntries()
    {
        using var a = Device();
        a.Run(a.Cloud.Boot());
        WinTripleZero(a);
        TickAt(a, 10f);
        Assert.Empty(a.Data.Ledger);

        // The save folder copied to a second computer: both copies number their next entry alike.
        using var copy = Device(GameJson.ParseSave(GameJson.Serialize(a.Data)));
        copy.Data.Completed[1] = 2;
        copy.Economy.ApplyWin(1, 1, 3, firstTime: true, boss: false, copy.Now);
        copy.Save(true);
        var copyWin = copy.Data.Ledger.Single();
        Assert.True(a.Economy.TryBuy("hint", a.Now));
        a.Save(true);
        Assert.Equal(copyWin.Seq, a.Data.Ledger.Single().Seq);
        var (coins, xp) = (a.Data.Coins + copyWin.Coins, a.Data.Xp + copyWin.Xp);

        TickAt(copy, 10f);
        TickAt(a, 20f);
        Assert.Empty(a.Data.Ledger);
        Assert.Equal((coins, xp, 1), (a.Data.Coins, a.Data.Xp, a.Economy.Count("hint")));
        Assert.Equal(CloudState.Idle, a.Cloud.State);
        var profile = _server.Player(a.Data.PlayerId);
        Assert.Equal((coins, xp, "hint:1", (int)a.Data.LedgerSeq), (profile.Coins, profile.Xp, profile.Boosters, profile.AckedSeq));

        // The copy catches up with the purchase; nothing was rejected on either side.
        copy.Cloud.MarkDirty();
        TickAt(copy, 20f);
        Assert.Equal((coins, xp, 1), (copy.Data.Coins, copy.Data.Xp, copy.Economy.Count("hint")));
        Assert.Equal((0, 0), (a.Cloud.RejectedTotal, copy.Cloud.RejectedTotal));
    }

    [Fact]
    public void TakingTheAccountBackKeepsTheWinMadeWhileItWasOnTheOtherDevice()
    {
        using var a = Device();
        a.Run(a.Cloud.Boot());
        WinTripleZero(a);
        TickAt(a, 10f);
        var code = a.Data.RecoveryCode;
        using var b = Device();
        Assert.Equal((true, "", 1), b.Complete(done => b.Cloud.Recover(code, done)));

        // The first device wins again before it learns the account moved; the second plays on too.
        a.Data.Completed[1] = 2;
        a.Economy.ApplyWin(1, 1, 2, firstTime: true, boss: false, a.Now);
        a.Save(true);
        TickAt(a, 20f);
        Assert.Equal(CloudState.NeedsRecovery, a.Cloud.State);
        var aWin = a.Data.Ledger.Single().Coins;
        Assert.True(b.Economy.TryBuy("hint", b.Now));
        b.Save(true);
        TickAt(b, 10f);
        var server = _server.Player(b.Data.PlayerId).Coins;

        Assert.Equal((true, "", 1), a.Complete(done => a.Cloud.Recover(code, done)));
        Assert.Equal((server + aWin, 2, 1), (a.Data.Coins, a.Data.Completed[1], a.Economy.Count("hint")));
        TickAt(a, 30f);

        Assert.Empty(a.Data.Ledger);
        Assert.Equal((CloudState.Idle, 0), (a.Cloud.State, a.Cloud.RejectedTotal));
        var profile = _server.Player(a.Data.PlayerId);
        Assert.Equal((server + aWin, 2, "hint:1"), (profile.Coins, profile.CompletedTriple, profile.Boosters));
    }

    [Fact]
    public void ADeviceWhoseAccountWasDeletedElsewhereIsToldSoAndKeepsItsProgress()
    {
        using var first = Device();
        first.Run(first.Cloud.Boot());
        WinTripleZero(first);
        TickAt(first, 10f);
        using var second = Device();
        Assert.Equal((true, "", 1), second.Complete(done => second.Cloud.Recover(first.Data.RecoveryCode, done)));
        Assert.Equal((true, "", 1), second.Complete(done => second.Cloud.DeleteAccount(done)));
        var coins = first.Data.Coins;

        first.Cloud.MarkDirty();
        TickAt(first, 20f);

        Assert.Equal((CloudState.Disabled, "", true), (first.Cloud.State, first.Data.PlayerId, first.Data.CloudOptOut));
        Assert.Equal("Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este móvil.", first.Cloud.StatusText());
        Assert.Equal("Copia en la nube desactivada: la cuenta se borró en otro dispositivo.", first.Cloud.Notice);
        Assert.Equal((coins, 1), (first.Data.Coins, first.Data.Completed[1]));

        // Told once the player has looked at the account; switching the backup on opens a new account with the progress.
        first.Cloud.CheckNow();
        Assert.Null(first.Cloud.Notice);
        first.Cloud.EnableCloud();
        first.Settle();
        Assert.Equal((CloudState.Idle, coins), (first.Cloud.State, _server.Player(first.Data.PlayerId).Coins));
    }

    [Fact]
    public void DeletingAndSwitchingTheBackupBackOnKeepsTheBalancesOnDeviceAndServer()
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());
        WinTripleZero(device);
        Assert.True(device.Economy.TryBuy("hint", device.Now));
        TickAt(device, 10f);
        var (coins, xp, hints) = (device.Data.Coins, device.Data.Xp, device.Economy.Count("hint"));
        var oldId = device.Data.PlayerId;

        Assert.Equal((true, "", 1), device.Complete(done => device.Cloud.DeleteAccount(done)));
        Assert.Equal(CloudState.Disabled, device.Cloud.State);
        device.Cloud.EnableCloud();
        device.Settle();

        Assert.NotEqual("", device.Data.PlayerId);
        Assert.NotEqual(oldId, device.Data.PlayerId);
        Assert.Equal((coins, xp, hints), (device.Data.Coins, device.Data.Xp, device.Economy.Count("hint")));
        var profile = _server.Player(device.Data.PlayerId);
        Assert.Equal((coins, xp, "hint:" + hints), (profile.Coins, profile.Xp, profile.Boosters));
        Assert.Equal(0, device.Cloud.RejectedTotal);
        Assert.Empty(device.Data.Ledger);
    }

    [Fact]
    public void AGiftFromTheTeamIsListedAndPaidOnce()
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());
        _server.Staff("gift", device.Data.PlayerId, "--title", "Para ti", "--coins", "50", "--item", "magnet", "--qty", "2");

        device.Run(device.Cloud.RefreshInbox());
        var gift = Assert.Single(device.Cloud.Inbox);
        Assert.Equal(("Para ti", 50), (gift.title, gift.coins));

        Assert.Equal((true, "", 1), device.Complete(done => device.Cloud.Claim(gift, done)));
        Assert.Equal(0, device.Cloud.InboxCount);
        // Until the payment is synced the server answers a repeated claim again (a lost answer); it is not paid twice.
        Assert.Equal((true, "", 1), device.Complete(done => device.Cloud.Claim(gift, done)));
        Assert.Equal((50, 2), (device.Data.Coins, device.Economy.Count("magnet")));

        TickAt(device, 10f);
        var profile = _server.Player(device.Data.PlayerId);
        Assert.Equal((50, "magnet:2"), (profile.Coins, profile.Boosters));
        Assert.Equal((50, 2), (device.Data.Coins, device.Economy.Count("magnet")));
        Assert.Equal((false, "Este regalo ya no está disponible", 1), device.Complete(done => device.Cloud.Claim(gift, done)));
        device.Run(device.Cloud.RefreshInbox());
        Assert.Equal(0, device.Cloud.InboxCount);
        Assert.Equal(50, device.Data.Coins);
    }

    [Fact]
    public void ATicketIsSentAndItsAnswerComesBack()
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());

        Assert.Equal((true, "", 1), device.Complete(done => device.Cloud.SubmitTicket("yo@example.com", "No me llegan las monedas", done)));
        var ticket = _server.Staff("tickets").Split('#', 2)[1].Split(' ', 2)[0];
        _server.Staff("answer", ticket, "Ya están en tu cuenta.");

        TicketDto[]? tickets = null;
        device.Run(device.Cloud.FetchTickets(t => tickets = t));
        var mine = Assert.Single(tickets!);
        Assert.Equal(("answered", "Ya están en tu cuenta.", "No me llegan las monedas"), (mine.status, mine.adminReply, mine.message));
    }

    [Fact]
    public void BlockingMaintenanceAndTheMinimumVersionReachTheClient()
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());

        _server.Staff("block", device.Data.PlayerId);
        device.Run(device.Cloud.Sync());
        Assert.Equal((CloudState.Banned, "Esta cuenta está bloqueada. Contacta con soporte desde Ayuda."), (device.Cloud.State, device.Cloud.Message));
        _server.Staff("unblock", device.Data.PlayerId);

        _server.Staff("maintenance", "on", "Volvemos a las cinco");
        device.Run(device.Cloud.Boot());
        Assert.Equal((CloudState.Maintenance, "Volvemos a las cinco"), (device.Cloud.State, device.Cloud.StatusText()));

        _server.Staff("maintenance", "off");
        _server.Staff("min-version", "9999.1");
        device.Run(device.Cloud.Boot());
        Assert.Equal(CloudState.UpdateRequired, device.Cloud.State);

        _server.Staff("min-version", "0");
        device.Run(device.Cloud.Boot());
        Assert.Equal(CloudState.Idle, device.Cloud.State);
    }

    [Fact]
    public void AWinDuringMaintenanceIsSyncedByTheRunningGameOnceMaintenanceEnds()
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());
        _server.Staff("maintenance", "on");
        WinTripleZero(device);
        TickAt(device, 5f);
        Assert.Equal(CloudState.Maintenance, device.Cloud.State);
        Assert.Single(device.Data.Ledger);

        // Still in maintenance at the first check: the next one waits longer.
        TickAt(device, 66f);
        Assert.Equal(CloudState.Maintenance, device.Cloud.State);
        _server.Staff("maintenance", "off");
        TickAt(device, 150f);
        Assert.Equal(CloudState.Maintenance, device.Cloud.State);
        TickAt(device, 190f);

        Assert.Equal(CloudState.Idle, device.Cloud.State);
        Assert.Empty(device.Data.Ledger);
        Assert.Equal(1, _server.Player(device.Data.PlayerId).CompletedTriple);
    }

    [Theory]
    [InlineData("block")]
    [InlineData("min-version")]
    public void ABlockOrAMinimumVersionLiftedByTheTeamEndsAtTheNextCheckOrWhenThePlayerOpensTheAccount(string stop)
    {
        using var device = Device();
        device.Run(device.Cloud.Boot());
        _server.Staff(stop == "block" ? ["block", device.Data.PlayerId] : ["min-version", "9999.1"]);
        WinTripleZero(device);
        TickAt(device, 5f);
        var stopped = stop == "block" ? CloudState.Banned : CloudState.UpdateRequired;
        Assert.Equal(stopped, device.Cloud.State);
        Assert.Equal(CloudStatusPresenter.Notice(stopped, false), device.Cloud.Notice);
        _server.Staff(stop == "block" ? ["unblock", device.Data.PlayerId] : ["min-version", "0"]);

        // Rarely by itself: not within minutes, but by the half hour; at once when the player looks.
        TickAt(device, 600f);
        Assert.Equal(stopped, device.Cloud.State);
        device.UnscaledTime = 601f;
        device.Cloud.CheckNow();
        device.Settle();
        Assert.Equal((CloudState.Idle, null), (device.Cloud.State, device.Cloud.Notice));
        Assert.Empty(device.Data.Ledger);

        _server.Staff(stop == "block" ? ["block", device.Data.PlayerId] : ["min-version", "9999.1"]);
        device.Cloud.MarkDirty();
        TickAt(device, 610f);
        Assert.Equal(stopped, device.Cloud.State);
        _server.Staff(stop == "block" ? ["unblock", device.Data.PlayerId] : ["min-version", "0"]);
        TickAt(device, 610f + 1801f);
        Assert.Equal(CloudState.Idle, device.Cloud.State);
    }

    [Fact]
    public void StoredCrashReportsAreUploadedAtBoot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qm-crash-up-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var device = Device();
            var reporter = new CrashReporter(dir, device.Host.Platform);
            reporter.Record("InvalidOperationException: boom", "at Play.Tap()", true);
            reporter.Record("FormatException: bad", "at Save.Load()", true);
            device.Crashes = reporter;

            device.Run(device.Cloud.Boot());

            Assert.Equal(0, reporter.Pending);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
