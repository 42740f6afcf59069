using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;

namespace Quillmere.Presentation.Tests.Toolkit;

using Quillmere.Presentation.Ui;

public sealed class UiAuditTests
{
    /// <summary>A screen that builds whatever the test hands it.</summary>
    private sealed class Fixture(GameController game, Action<Fixture> build) : ScreenBase(game)
    {
        public override void Build() => build(this);

        // Exactly the asked size, under the window's glyph floor too, for the audit to see.
        public TextRenderer Text(string s, Vector2 at, float h = 0.5f)
        {
            var t = Ui.Text(Root, s, h, Palette.Ink, at, 200);
            t.CharacterSize = h * 0.1f;
            return t;
        }

        public UiButton Button(string label, Vector2 at, Vector2 size) =>
            AddButton(Ui.Button(Root, label, at, size, Palette.Panel, Palette.Ink, 0.5f, null));
    }

    private static List<string> Audit(Action<Fixture> build, LayoutRules? rules = null)
    {
        using var h = new GameHarness();
        h.Game.Replace(new Fixture(h.Game, build));
        return rules == null ? UiAudit.Check(h.Game.Current, h.Game.Layout) : UiAudit.Check(h.Game.Current, h.Game.Layout, rules);
    }

    [Fact]
    public void ACleanScreenHasNoMessages()
    {
        Assert.Empty(Audit(s =>
        {
            s.Text("Uno", new Vector2(0f, 3f));
            s.Text("Dos", new Vector2(0f, 1f));
            s.Button("Jugar", new Vector2(0f, -2f), new Vector2(3f, 1f));
            s.Button("Salir", new Vector2(0f, -3.5f), new Vector2(3f, 1f));
        }));
    }

    [Fact]
    public void AScreenWithoutItsRootIsOneMessage()
    {
        using var h = new GameHarness();
        var screen = new Fixture(h.Game, _ => { });
        h.Game.Replace(screen);
        screen.Root.DestroyNow();

        Assert.Equal(["pantalla sin raiz"], UiAudit.Check(screen, h.Game.Layout));
        Assert.Equal(["pantalla sin raiz"], UiAudit.Check(null, h.Game.Layout));
    }

    [Fact]
    public void ReportsEachKindOfProblemInOrder()
    {
        var messages = Audit(s =>
        {
            s.Text("Lejos", new Vector2(40f, 0f));
            s.Text("Arriba", new Vector2(0f, 2f));
            s.Text("Abajo", new Vector2(0.1f, 2.05f));
            // Over the button's face, clear of its caption.
            s.Text("Sobre", new Vector2(-1.9f, -2.2f), 0.3f);
            s.Button("B", new Vector2(0f, -2f), new Vector2(4.5f, 1f));
            var wide = s.Button("Ancho", new Vector2(0f, 0f), new Vector2(1f, 1f));
            wide.Label!.Text = "Una etiqueta muy larga";
            var other = s.Button("Otro", new Vector2(0.5f, 0.2f), new Vector2(1f, 1f));
            other.Label!.Text = "";
            other.Go.Name = "Vacio";
        });

        Assert.Equal(
        [
            "texto fuera de pantalla: \"Lejos\"",
            "textos solapados: \"Arriba\" y \"Abajo\"",
            "texto \"Sobre\" encima del boton \"B\"",
            "etiqueta mayor que su boton: \"Una etiqueta muy larga\"",
            "texto \"Una etiqueta muy larga\" encima del boton \"\"",
            "botones solapados: \"Una etiqueta muy larga\" y \"Vacio\"",
        ], messages);
    }

    [Fact]
    public void HiddenButtonsAndSlightOverlapsAreIgnored()
    {
        Assert.Empty(Audit(s =>
        {
            // Boxes that meet by less than 6 % of their size on each side.
            var a = s.Text("Primero", new Vector2(0f, 2f));
            var b = s.Text("Segundo", new Vector2(0f, 2f));
            var ra = a.Bounds;
            b.SceneObject.LocalPosition = new Vector3(0f, 2f - ra.Height * 0.9f, 0f);
            s.Button("Oculto", new Vector2(0f, 2f), new Vector2(3f, 1f)).Go.SetActive(false);
            s.Text("Lejos", new Vector2(0f, -1f));
            s.Button("Oculto2", new Vector2(0f, -1f), new Vector2(3f, 1f)).Go.SetActive(false);
        }));
    }

    // A glyph a tenth of a pixel under the window's floor is named; at the floor it passes.
    [Theory]
    [InlineData(540, 960, 9f)]
    [InlineData(1280, 720, 12f)]
    [InlineData(1920, 1080, 12f)]
    public void TheAuditNamesGlyphsBelowTheWindowsFloor(int width, int height, float floor)
    {
        using var h = new GameHarness(width: width, height: height);
        var ppu = h.Game.Layout.PixelsPerUnit;
        h.Game.Replace(new Fixture(h.Game, s =>
        {
            var probe = Ui.Text(s.Root, "Sonda", 1f, Palette.Ink, new Vector2(0f, -6f), 200);
            var ratio = TextFloor.CapRatio(probe.Font.ForStyle(probe.Style));
            s.Text("Justo", new Vector2(0f, 3f), floor / ppu / ratio + 0.0001f);
            s.Text("Menor", new Vector2(0f, 0f), (floor - 0.1f) / ppu / ratio);
        }));

        var messages = UiAudit.Check(h.Game.Current, h.Game.Layout);

        var below = Assert.Single(messages);
        Assert.StartsWith("letra menor de " + floor.ToString(System.Globalization.CultureInfo.InvariantCulture) + " px", below);
        Assert.EndsWith("\"Menor\"", below);
    }

    [Fact]
    public void AButtonHangingOffTheScreenIsNamed()
    {
        // At 540 x 960 the screen ends 8.89 below its centre: the button reaches 9.
        var messages = Audit(s =>
        {
            s.Button("Dentro", new Vector2(0f, -7f), new Vector2(3f, 1f));
            s.Button("Abajo", new Vector2(0f, -8.5f), new Vector2(3f, 1f));
        });

        Assert.Equal(["boton fuera de pantalla: \"Abajo\""], messages);
    }

    [Fact]
    public void ATextWithoutSizeIsNamedAndNotAuditedFurther()
    {
        var messages = Audit(s => s.Text("Nada", new Vector2(40f, 0f), 0f));

        Assert.Equal(["texto sin medida: \"Nada\""], messages);
    }

    // At 540 × 960 a world unit is 54 pixels: the small text is 10.8 pixels tall, the caption beside the button
    // ends 0.1 short of it.
    [Theory]
    [InlineData(0f, 0f, new string[0])]
    [InlineData(12f, 0f, new[] { "texto menor de 12 px: \"Letra chica\"" })]
    [InlineData(10f, 0.05f, new string[0])]
    [InlineData(0f, 0.2f, new[] { "texto \"Al lado\" pegado al boton \"Jugar\"" })]
    public void TheRulesFloorTextSizesAndKeepTextsClearOfControls(float minTextPx, float textGap, string[] expected)
    {
        var rules = LayoutRules.Default with { MinTextPx = minTextPx, TextGap = textGap, MinGlyphPx = 0f, DesktopMinGlyphPx = 0f };

        var messages = Audit(s =>
        {
            s.Text("Letra chica", new Vector2(0f, 4f), 0.2f);
            s.Button("Jugar", new Vector2(1.5f, -2f), new Vector2(2f, 1f));
            var beside = Ui.Text(s.Root, "Al lado", 0.5f, Palette.Ink, new Vector2(0.4f, -2f), 200, TextAnchor.MiddleRight);
            Assert.Equal(0.4f, beside.Bounds.XMax, 2);
        }, rules);

        Assert.Equal(expected, messages);
    }
}
