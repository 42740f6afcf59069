using Quillmere.Presentation.Online;

namespace Quillmere.Presentation.Tests.Online;

public sealed class SyncSchedulerTests
{
    // Ticks once a second up to the horizon; a check runs at the first tick past its time and counts from there.
    [Theory]
    [InlineData(CloudState.Maintenance, true, 1100, new double[] { 61, 182, 423, 724, 1025 })]
    [InlineData(CloudState.Banned, true, 3700, new double[] { 1801, 3602 })]
    [InlineData(CloudState.UpdateRequired, true, 3700, new double[] { 1801, 3602 })]
    [InlineData(CloudState.NeedsRecovery, true, 3700, new double[0])]
    [InlineData(CloudState.Idle, false, 700, new double[] { 6, 17, 38, 79, 160, 281, 402, 523, 644 })]
    [InlineData(CloudState.Offline, false, 300, new double[] { 6, 17, 38, 79, 160, 281 })]
    public void ChecksWhileTheServerStopsTheBackupOrNoAccountExistsBackOffToTheirCap(CloudState state, bool hasAccount, int horizon, double[] expected)
    {
        var checks = new List<double>();
        var syncs = 0;
        var now = 0.0;
        SyncScheduler schedule = null!;
        schedule = new SyncScheduler(
            () => new SyncSituation(Active: true, HasAccount: hasAccount, Busy: false, Checking: false, State: state),
            () => syncs++,
            () =>
            {
                checks.Add(now);
                schedule.CheckStarted(now);
            });

        // The boot at start was the first check; it found the stop (or could not create the account).
        schedule.CheckStarted(0);
        for (now = 1; now <= horizon; now++)
        {
            schedule.Tick(now);
        }

        Assert.Equal(expected, checks);
        Assert.Equal(0, syncs);
    }

    [Fact]
    public void ASuccessfulSyncStartsTheBackOffAgainAndNormalSyncingResumes()
    {
        var state = CloudState.Maintenance;
        var (checks, syncs) = (new List<double>(), new List<double>());
        var now = 0.0;
        SyncScheduler schedule = null!;
        schedule = new SyncScheduler(
            () => new SyncSituation(true, true, false, false, state),
            () =>
            {
                syncs.Add(now);
                schedule.SyncStarted(now);
                schedule.SyncEnded(now, succeeded: true, retrySoon: false);
            },
            () =>
            {
                checks.Add(now);
                schedule.CheckStarted(now);
            });

        schedule.SyncStarted(0);
        schedule.SyncEnded(0, succeeded: false, retrySoon: false);
        for (now = 1; now <= 200; now++)
        {
            schedule.Tick(now);
        }

        Assert.Equal([61, 182], checks);
        state = CloudState.Idle;
        schedule.Replan();
        now = 201;
        schedule.Tick(now);
        Assert.Equal([201.0], syncs);

        // A change is synced after the debounce; a quiet game every two minutes.
        schedule.MarkDirty();
        for (now = 202; now <= 330; now++)
        {
            schedule.Tick(now);
        }

        Assert.Equal([201.0, 206, 327], syncs);
    }
}
