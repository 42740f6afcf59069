using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Tests.Shell;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>The Mahjong HUD counts the pairs that can be taken now; a setting of this device hides the count.</summary>
public sealed class FreePairsTests
{
    [Fact]
    public void TheCountFollowsEveryPairAndUndoAndTheSettingHidesIt()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.Mahjong, 0);
        rig.Seconds(1f);
        var rules = screen.Probe.MahjongRules!;
        Assert.True(rules.FreePairs() > 0);
        Assert.Equal("Parejas libres: " + rules.FreePairs(), screen.Probe.FreePairsText);

        var pair = screen.Level.Solution.Take(2).ToList();
        var before = rules.FreePairs();
        rig.TapTile(pair[0]);
        rig.TapTile(pair[1]);
        Assert.Equal("Parejas libres: " + rules.FreePairs(), screen.Probe.FreePairsText);
        rig.Host.PressKey(Key.Z, KeyModifiers.Control);
        Assert.Equal("Parejas libres: " + before, screen.Probe.FreePairsText);

        rig.Game.Open(new SettingsScreen(rig.Game));
        rig.Host.Step();
        var toggle = ((SettingsScreen)rig.Game.Current!).Toggle("Parejas libres");
        Assert.Equal("Sí", toggle.Label!.Text);
        rig.Game.SimulateTap(toggle.WorldCenter);
        rig.Host.Step();
        Assert.Equal("No", toggle.Label.Text);
        Assert.Equal("0", rig.Host.Platform.Preferences.GetString(PlayHud.FreePairsPreference));

        Assert.Equal("", rig.Start(GameMode.Mahjong, 0).Probe.FreePairsText);
        Assert.Equal("", rig.Start(GameMode.TripleMatch, 0).Probe.FreePairsText);
    }
}
