using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

using Quillmere.Presentation.Ui;

/// <summary>The controller's routing of keys, back and taps through the screen's focus owner, on a booted game.</summary>
public sealed class InputRoutingTests
{
    private sealed class Field(string name, List<string> log) : IFocusable
    {
        public bool Focused { get; set; }
        public Func<KeyPress, bool> Keys { get; set; } = _ => true;
        public Vector2 Center { get; set; }
        public Action? WhileLosing { get; set; }

        public void OnFocusChanged(bool focused)
        {
            log.Add(name + (focused ? " gains" : " loses"));
            Focused = focused;
            if (!focused)
                WhileLosing?.Invoke();
        }

        public bool OnKey(KeyPress key)
        {
            log.Add(name + " key " + key.Key);
            return Keys(key);
        }

        public bool OnTap(Vector2 world) => Vector2.Distance(world, Center) < 0.5f;
    }

    private sealed class Probe(GameController game) : ScreenBase(game)
    {
        public readonly List<string> Log = [];
        public UiButton Left = null!;
        public UiButton Right = null!;

        public override void Build()
        {
            Left = AddButton(Ui.Button(Root, "Izq", new Vector2(-2f, 0f), new Vector2(2f, 1f), Palette.Panel, Palette.Ink, 0.4f, () => Log.Add("left")));
            Right = AddButton(Ui.Button(Root, "Der", new Vector2(2f, 0f), new Vector2(2f, 1f), Palette.Panel, Palette.Ink, 0.4f, () => Log.Add("right")));
        }

        public override bool OnKey(KeyPress key)
        {
            Log.Add("screen key " + key.Key);
            return key.Key == Key.Space;
        }

        public override void OnBack() => Log.Add("back");
    }

    private sealed class FormProbe(GameController game) : ScreenBase(game)
    {
        public readonly List<string> Log = [];
        public TextInput Field = null!;

        public override void Build() =>
            Field = new TextInput(Root, new Vector2(0f, 2f), new Vector2(6f, 1f), "XXXX", false, 14, 200, true);

        public override void Tick() => Field.Tick();

        public override void OnTap(Vector2 world)
        {
            if (Field.Contains(world))
                SetFocus(Field);
            else
                base.OnTap(world);
        }

        public override bool OnKey(KeyPress key)
        {
            Log.Add("screen key " + key.Key);
            return false;
        }

        public override void OnBack() => Log.Add("back");
    }

    [Fact]
    public void AFocusedTextFieldTakesItsKeysAndEscapeEndsEditingBeforeItLeavesTheScreen()
    {
        using var h = new GameHarness();
        var form = new FormProbe(h.Game);
        h.Game.Replace(form);
        h.Tap(new Vector2(2f, 2f));
        Assert.True(form.Field.Focused);

        // The desktop reports a letter both as typed text and as a key press.
        h.Host.Input.FeedText("q");
        h.Host.Input.FeedKey(Key.Q);
        h.Host.Step();
        h.Host.PressKey(Key.Escape);

        Assert.Equal("Q", form.Field.Value);
        Assert.False(form.Field.Focused);
        Assert.Null(form.FocusOwner);
        Assert.Equal(["screen key Escape"], form.Log);
        h.Host.PressKey(Key.Escape);
        Assert.Equal(["screen key Escape", "screen key Escape", "back"], form.Log);
    }

    private static (GameHarness H, Probe Screen) Start()
    {
        var h = new GameHarness();
        var probe = new Probe(h.Game);
        h.Game.Replace(probe);
        h.Host.Step();
        return (h, probe);
    }

    [Fact]
    public void TheFocusedElementHasFirstRefusalThenTheScreenThenEscapeMeansBackWhichFirstBlurs()
    {
        var (h, screen) = Start();
        using var _ = h;
        var field = new Field("campo", screen.Log) { Keys = k => k.Key == Key.A };
        screen.SetFocus(field);

        h.Host.Input.FeedKey(Key.A);
        h.Host.Input.FeedKey(Key.Space);
        h.Host.Input.FeedKey(Key.Escape);
        h.Host.Step();
        h.Host.PressKey(Key.Escape);

        Assert.Equal(["campo gains", "campo key A", "campo key Space", "screen key Space", "campo key Escape", "screen key Escape",
            "campo loses", "screen key Escape", "back"], screen.Log);
        Assert.Null(screen.FocusOwner);
    }

    [Fact]
    public void ATapTheFocusedElementRefusesTakesItsFocusAndStillReachesTheScreen()
    {
        var (h, screen) = Start();
        using var _ = h;
        var field = new Field("campo", screen.Log) { Center = new Vector2(0f, 3f) };
        screen.SetFocus(field);

        h.Tap(new Vector2(0f, 3f));
        Assert.Same(field, screen.FocusOwner);
        h.Tap(screen.Left);

        Assert.Null(screen.FocusOwner);
        Assert.Equal(["campo gains", "campo loses", "left"], screen.Log);
    }

    [Fact]
    public void TheOldOwnerIsToldFirstAndNoFocusChangesWhileOneIsLosingIt()
    {
        var (h, screen) = Start();
        using var _ = h;
        var a = new Field("a", screen.Log);
        var b = new Field("b", screen.Log);
        var c = new Field("c", screen.Log);
        screen.SetFocus(a);
        var refused = true;
        a.WhileLosing = () => refused = !screen.SetFocus(c);

        Assert.True(screen.SetFocus(b));

        Assert.True(refused);
        Assert.Equal(["a gains", "a loses", "b gains"], screen.Log);
        Assert.Same(b, screen.FocusOwner);
        // An owner that let go by itself no longer counts.
        b.Focused = false;
        Assert.Null(screen.FocusOwner);
    }

    [Fact]
    public void TwoClicksBetweenTwoFramesEachCountOnce()
    {
        var (h, screen) = Start();
        using var _ = h;
        var input = h.Host.Input;
        var cam = h.Host.Camera;

        input.FeedPointerDown(cam.WorldToScreen(screen.Left.WorldCenter));
        input.FeedPointerUp(cam.WorldToScreen(screen.Left.WorldCenter));
        input.FeedPointerDown(cam.WorldToScreen(screen.Right.WorldCenter));
        input.FeedPointerUp(cam.WorldToScreen(screen.Right.WorldCenter));
        h.Host.Step(2);

        Assert.Equal(["left", "right"], screen.Log);
    }

    [Fact]
    public void AButtonIsHitWhereItsParentHasMovedAndScaledIt()
    {
        var (h, screen) = Start();
        using var _ = h;
        var card = new SceneObject("Card", screen.Root) { LocalPosition = new Vector3(1f, 4f, 0f) };
        card.SetUniformScale(2f);
        var ok = screen.AddButton(Ui.Button(card, "Vale", new Vector2(0.5f, 0f), new Vector2(1f, 0.5f), Palette.Panel, Palette.Ink, 0.3f,
            () => screen.Log.Add("ok")));

        Assert.Equal(new Vector2(2f, 4f), ok.WorldCenter);
        h.Tap(new Vector2(0.5f, 0f));
        h.Tap(new Vector2(2.95f, 4.45f));

        Assert.Equal(["ok"], screen.Log);
    }

    // Pointer paths over the probe's two buttons (Izq at x -2, Der at x 2, both 2 x 1 at y 0): where it goes
    // down, where it is carried while held (one frame each), where it comes up.
    [Theory]
    [InlineData("left", "", "left", "left")]
    [InlineData("left", "off", "off", "")]
    [InlineData("left", "right", "right", "")]
    [InlineData("left", "off left", "left", "left")]
    [InlineData("off", "left", "left", "")]
    public void AButtonClicksOnlyWhenThePointerComesUpInsideTheButtonItWentDownOn(string down, string path, string up, string clicked)
    {
        var (h, screen) = Start();
        using var _ = h;
        var input = h.Host.Input;
        var cam = h.Host.Camera;
        Vector2 At(string where) => cam.WorldToScreen(where switch { "left" => new Vector2(-2f, 0.3f), "right" => new Vector2(2f, 0f), _ => new Vector2(0f, 5f) });

        input.FeedPointerDown(At(down));
        h.Host.Step();
        Assert.Empty(screen.Log);
        Assert.Equal(down == "left", screen.Left.Held);
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            input.FeedPointerMove(At(step));
            h.Host.Step();
            // Pushed in only while the pointer is on it.
            Assert.Equal(down == "left" && step == "left", screen.Left.Held);
            Assert.False(screen.Right.Held);
        }

        input.FeedPointerUp(At(up));
        h.Host.Step();

        Assert.Equal(clicked.Length == 0 ? [] : new[] { clicked }, screen.Log);
        Assert.False(screen.Left.Held);
        Assert.Equal(1f, screen.Left.Go.LocalScale.X, 0.08f);
    }

    [Fact]
    public void ADisabledOrHiddenButtonNeitherArmsNorClicks()
    {
        var (h, screen) = Start();
        using var _ = h;
        screen.Left.SetEnabled(false);
        h.Tap(screen.Left.WorldCenter);
        Assert.False(screen.Left.Hovered);

        // Disabled between press and release: the armed click is dropped.
        h.Host.Input.FeedPointerDown(h.Host.Camera.WorldToScreen(screen.Right.WorldCenter));
        h.Host.Step();
        screen.Right.SetEnabled(false);
        h.Host.Input.FeedPointerUp(h.Host.Camera.WorldToScreen(screen.Right.WorldCenter));
        h.Host.Step();

        Assert.Empty(screen.Log);
    }

    [Fact]
    public void TheButtonUnderThePointerIsLighterAndShowsTheHand()
    {
        var (h, screen) = Start();
        using var _ = h;
        var input = h.Host.Input;
        var face = screen.Right.Background!.Color;

        input.FeedPointerMove(h.Host.Camera.WorldToScreen(screen.Right.WorldCenter));
        h.Host.Step();
        Assert.True(screen.Right.Hovered);
        Assert.False(screen.Left.Hovered);
        Assert.Equal(PointerCursor.Hand, input.Cursor);
        var lit = screen.Right.Background.Color;
        // Over the dark background: what the face adds, colour times cover.
        Assert.True((lit.R + lit.G + lit.B) * lit.A > (face.R + face.G + face.B) * face.A + 0.05f, "the hovered face is not lighter");

        input.FeedPointerMove(h.Host.Camera.WorldToScreen(new Vector2(0f, 5f)));
        h.Host.Step();
        Assert.False(screen.Right.Hovered);
        Assert.Equal(face, screen.Right.Background.Color);
        Assert.Equal(PointerCursor.Arrow, input.Cursor);
    }

    [Fact]
    public void TabAndArrowsMoveAKeyboardFocusAmongTheButtonsEnterClicksItAndThePointerHidesTheRing()
    {
        var (h, screen) = Start();
        using var _ = h;

        h.Host.PressKey(Key.Tab);
        Assert.Same(screen.Left, screen.KeyButton);
        Assert.True(screen.Left.KeyFocused);
        h.Host.PressKey(Key.Right);
        Assert.Same(screen.Right, screen.KeyButton);
        Assert.False(screen.Left.KeyFocused);
        h.Host.PressKey(Key.Right);
        Assert.Same(screen.Right, screen.KeyButton);
        h.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(screen.Left, screen.KeyButton);
        h.Host.PressKey(Key.Enter);
        Assert.Contains("left", screen.Log);

        h.Host.Input.FeedPointerMove(new Vector2(3f, 3f));
        h.Host.Step();
        Assert.False(screen.KeyboardActive);
        Assert.False(screen.Left.KeyFocused);
        // With the ring hidden Enter clicks nothing; the next key brings the ring back where it was.
        screen.Log.Clear();
        h.Host.PressKey(Key.Enter);
        Assert.DoesNotContain("left", screen.Log);
        h.Host.PressKey(Key.Down);
        Assert.True(screen.Left.KeyFocused);
    }
}
