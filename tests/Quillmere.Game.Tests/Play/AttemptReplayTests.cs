using System.Globalization;
using System.Text;
using Quillmere.Core;
using Quillmere.Game.Tests.Persistence;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Progression;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.Play;

/// <summary>Keeping an attempt's record and rebuilding the attempt from it on the regenerated level.</summary>
public class AttemptReplayTests
{
    /// <summary>
    /// Plays a script on a live attempt: m a move (the hint's), u undo, h a hint, s a shuffle applied, c a shuffle
    /// planned and not paid for, g the magnet, d a defuse. On the first level the coach follows the moves.
    /// </summary>
    internal static void Play(PlayAttempt attempt, string script)
    {
        if (attempt.GlobalLevel == 0)
            attempt.Coach.Begin();
        foreach (var c in script)
        {
            if (attempt.Ended && c != 'u')
                continue;
            switch (c)
            {
                case 'm':
                    Move(attempt, attempt.Rules.Hint());
                    break;
                case 'u':
                    if (attempt.Ended)
                        attempt.Resume();
                    attempt.Undo();
                    break;
                case 'h':
                    attempt.CountHint();
                    break;
                case 's':
                    if (attempt.PlanShuffle() is { } plan)
                        attempt.ApplyShuffle(plan);
                    break;
                case 'c':
                    attempt.PlanShuffle();
                    break;
                case 'g':
                    if (attempt.Rules.MagnetPlan() is { } magnet)
                    {
                        attempt.UseMagnet();
                        Move(attempt, magnet);
                    }
                    break;
                case 'd':
                    attempt.Defuse(attempt.Board.MostUrgentBomb());
                    break;
            }
        }
    }

    private static void Move(PlayAttempt attempt, IReadOnlyList<int> ids)
    {
        var matched = false;
        if (attempt.IsTriple)
        {
            foreach (var id in ids)
            {
                if (!attempt.Ended)
                    matched |= attempt.Pick(id) == PickOutcome.TripleCleared;
            }
        }
        else if (ids.Count == 2)
        {
            matched = attempt.Pair(ids[0], ids[1]);
        }
        if (attempt.Coach.AfterMove(attempt.Mode, matched))
            attempt.Coach.Finish();
    }

    /// <summary>Everything a player sees or is paid by, as one text.</summary>
    internal static string State(PlayAttempt attempt)
    {
        var economy = new EconomyService(new SaveData(), EconomyConfig.Default());
        var pay = new BoosterPayment(economy, new NoDesk());
        var text = new StringBuilder();
        foreach (var t in attempt.Board.All)
        {
            var id = t.Id;
            text.Append(CultureInfo.InvariantCulture, $"{id}:{attempt.Board.Get(id).Type}{(attempt.Board.IsRemoved(id) ? "r" : "")}{(attempt.Board.IsDefused(id) ? "d" : "")} ");
        }
        if (attempt.Triple is { } triple)
            text.Append("tray ").AppendJoin(',', triple.Tray.Slots);
        text.Append(CultureInfo.InvariantCulture,
            $" moves {attempt.Board.Actions} phase {attempt.Board.CurrentPhase} exploded {attempt.Board.HasExploded} hints {attempt.HintsUsed} undos {attempt.Undos}");
        text.Append(CultureInfo.InvariantCulture,
            $" stars {StarRating.ForUndos(attempt.Undos)} ended {attempt.Ended}/{attempt.WasExploded} canUndo {attempt.Rules.CanUndo}");
        foreach (var item in ItemIds.All)
            text.Append(CultureInfo.InvariantCulture, $" {item}={pay.Available(item, attempt)}");
        var coach = attempt.Coach;
        text.Append(CultureInfo.InvariantCulture, $" coach {coach.On}/{coach.Done}/{coach.Picks}/{coach.Matches}");
        return text.ToString();
    }

    private static AttemptRecord RoundTrip(AttemptRecord record) =>
        GameJson.Parse(GameJson.Serialize(record, GameJson.Types.AttemptRecord), GameJson.Types.AttemptRecord);

    [Theory]
    [InlineData(1, 0, "mmmmmhmummm")] // the coach's level
    [InlineData(0, 0, "mmumhm")]
    [InlineData(0, 3, "mmumhmcmsmmu")] // a shuffle planned but not paid, then one applied, undo after it
    [InlineData(1, 20, "mmgmsmummcs")] // magnet and shuffles in the tray game
    [InlineData(0, 60, "mdmmmmmmmmmmmgmum")] // a bomb defused
    [InlineData(1, 75, "dmmmmmmmmsmmgu")]
    [InlineData(0, 66, "mmmmummsmmm")] // day and night tiles
    [InlineData(1, 66, "mmmmmsmmumgm")]
    public void AReplayedRecordRebuildsTheLiveAttempt(int mode, int level, string script)
    {
        var live = new PlayAttempt(mode, level, 99);
        Play(live, script);
        var record = RoundTrip(live.Record);

        var result = AttemptReplay.Replay(record);

        Assert.True(result.Succeeded, result.Failure);
        var replayed = result.Attempt!;
        Assert.Equal(State(live), State(replayed));
        Assert.Equal(GameJson.Serialize(live.Record, GameJson.Types.AttemptRecord), GameJson.Serialize(replayed.Record, GameJson.Types.AttemptRecord));
        // The shuffle stream goes on where it was, and both go on playing alike.
        Assert.Equal(live.PlanShuffle(), replayed.PlanShuffle());
        Play(live, "mum");
        Play(replayed, "mum");
        Assert.Equal(State(live), State(replayed));
    }

    [Fact]
    public void TheTableCoversTheCasesItNames()
    {
        Assert.Contains(LevelCurve.Get(GameMode.Mahjong, 66).Placements, p => p.Phase > 0);
        Assert.Contains(LevelCurve.Get(GameMode.TripleMatch, 66).Placements, p => p.Phase > 0);
        Assert.Contains(LevelCurve.Get(GameMode.TripleMatch, 75).Placements, p => p.Bomb > 0);
        var magnet = new PlayAttempt(1, 20, 99);
        Play(magnet, "mmgmsmummcs");
        Assert.Contains(magnet.Record.Steps, s => s.Kind == AttemptStep.Magnet);
        Assert.Contains(magnet.Record.Steps, s => s.Kind == AttemptStep.Shuffle);
        foreach (var (mode, level, script) in new[] { (0, 60, "mdmmmmmmmmmmmgmum"), (1, 75, "dmmmmmmmmsmmgu") })
        {
            var defused = new PlayAttempt(mode, level, 99);
            Play(defused, script);
            Assert.Contains(defused.Record.Steps, s => s.Kind == AttemptStep.Defuse);
        }
        var shuffled = new PlayAttempt(0, 3, 99);
        Play(shuffled, "mmumhmcmsmmu");
        Assert.Equal(2, shuffled.Record.Steps.Count(s => s.Kind == AttemptStep.ShuffleDrawn));
        Assert.Single(shuffled.Record.Steps, s => s.Kind == AttemptStep.Shuffle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALossOnTheCardIsKeptAndItsUndoReplays(bool bomb)
    {
        TilePlacement T(int id, int type, int x) => new(id, type, x, 0, 0);
        // A full tray after three picks, or a bomb that goes off with the first pair.
        var level = bomb
            ? new LevelDefinition(GameMode.Mahjong, 0, 0, Difficulty.Easy, 1, [T(0, 1, 0), T(1, 1, 4), T(2, 2, 8), T(3, 2, 12), T(4, 3, 16).WithBomb(1), T(5, 3, 20)], 0, [], false)
            : new LevelDefinition(GameMode.TripleMatch, 0, 0, Difficulty.Easy, 1, [T(0, 1, 0), T(1, 2, 4), T(2, 3, 8), T(3, 1, 12), T(4, 2, 16), T(5, 3, 20)], 3, [], false);
        var live = new PlayAttempt(level, 0, 5);
        if (bomb)
        {
            live.Pair(0, 1);
        }
        else
        {
            foreach (var id in new[] { 0, 1, 2 })
                live.Pick(id);
        }
        Assert.True(live.Ended);
        Assert.Equal(bomb, live.WasExploded);
        var atLoss = AttemptReplay.Replay(level, RoundTrip(live.Record)).Attempt!;
        Assert.Equal(State(live), State(atLoss));

        live.Resume();
        live.Undo();
        var afterUndo = AttemptReplay.Replay(level, RoundTrip(live.Record)).Attempt!;
        Assert.False(afterUndo.Ended);
        Assert.Equal(State(live), State(afterUndo));
    }

    /// <summary>Ways a record can fail to be this level's or this build's; each is refused with a reason.</summary>
    public static TheoryData<string, Action<AttemptRecord>> Spoiled => new()
    {
        { "another format", r => r.Format = 99 },
        { "another mode", r => r.Mode = 0 },
        { "another level", r => r.Level = 21 },
        { "a level generated otherwise", r => r.LevelDigest = "0000000000000000" },
        { "a move the rules refuse", r => r.Steps.Insert(0, new AttemptStep(AttemptStep.Pick, 9999)) },
        { "a mahjong move", r => r.Steps.Insert(0, new AttemptStep(AttemptStep.Pair, 0, 1)) },
        { "an unknown step", r => r.Steps.Insert(0, new AttemptStep("teleport")) },
        { "a null step", r => r.Steps.Insert(0, null!) },
        { "types of its own choosing", r => r.Steps.First(s => s.Kind == AttemptStep.Shuffle).Types[1] ^= 1 },
        { "a shuffle never dealt", r => r.Steps.RemoveAll(s => s.Kind == AttemptStep.ShuffleDrawn) },
        { "an undo with nothing to undo", r => r.Steps.Insert(0, new AttemptStep(AttemptStep.Undo)) },
        { "no steps at all", r => r.Steps = null! },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void ARecordOfAnotherLevelOrBuildDoesNotReplay(string why, Action<AttemptRecord> spoil)
    {
        var live = new PlayAttempt(1, 20, 3);
        Play(live, "mmsmm");
        var record = RoundTrip(live.Record);
        spoil(record);

        var result = AttemptReplay.Replay(record);

        Assert.False(result.Succeeded, why);
        Assert.NotEmpty(result.Failure);
    }

    private sealed class NoDesk : IPaymentDesk
    {
        public long Now => 1000;
        public bool AdAvailable => false;
        public void ShowAd(Action<bool> done) => done(false);
        public void Save() { }
        public void Confirm(string title, string text, string yesLabel, Action yes) { }
        public void CloseConfirm() { }
        public void Toast(string text) { }
        public void Sound(string name) { }
        public void Paid() { }
    }
}
