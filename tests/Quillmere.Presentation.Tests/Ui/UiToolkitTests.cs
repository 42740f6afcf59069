using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Tests.Toolkit;

using Quillmere.Presentation.Ui;

public sealed class UiToolkitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root;

    public UiToolkitTests()
    {
        _root = new SceneObject("Root", _host.Context);
    }

    public void Dispose() => _host.Dispose();

    private UiButton Make(Vector2 center, int order = 100, string label = "B") =>
        Ui.Button(_root, label, center, new Vector2(2f, 1f), Palette.Panel, Palette.Ink, 0.5f, null, order);

    [Theory]
    [InlineData(1f, 0.5f, true)]
    [InlineData(-1f, -0.5f, true)]
    [InlineData(1.001f, 0f, false)]
    [InlineData(0f, 0.5001f, false)]
    public void EdgesAreInside(float x, float y, bool hit)
    {
        var b = Make(Vector2.Zero);

        Assert.Equal(hit ? b : null, Ui.Hit([b], new Vector2(x, y)));
    }

    [Fact]
    public void HiddenAndDisabledButtonsAreNotHit()
    {
        var hidden = Make(Vector2.Zero);
        var disabled = Make(new Vector2(5f, 0f));
        hidden.Go.SetActive(false);
        disabled.SetEnabled(false);

        Assert.Null(Ui.Hit([hidden, disabled], Vector2.Zero));
        Assert.Null(Ui.Hit([hidden, disabled], new Vector2(5f, 0f)));
    }

    [Fact]
    public void TheHigherOrderWinsAndOnEqualOrdersTheLaterOne()
    {
        var low = Make(Vector2.Zero, 120);
        var high = Make(Vector2.Zero, 100);
        var later = Make(Vector2.Zero, 120);

        Assert.Same(low, Ui.Hit([high, low], Vector2.Zero));
        Assert.Same(later, Ui.Hit([low, high, later], Vector2.Zero));
    }

    [Theory]
    [InlineData("uno dos tres", 7, "uno dos\ntres")]
    [InlineData("abcdefghijkl", 5, "abcdefghijkl")]
    [InlineData("a  b", 10, "a  b")]
    [InlineData("", 5, "")]
    public void WrapBreaksGreedilyOnSingleSpaces(string text, int max, string expected) =>
        Assert.Equal(expected, Ui.Wrap(text, max));

    [Theory]
    [InlineData(1f, 1f, 1f, "cream")]
    [InlineData(0.5f, 0.5f, 0.5f, null)]
    [InlineData(0.93f, 0.72f, 0.22f, "gold")]
    [InlineData(0.36f, 0.78f, 0.62f, "green")]
    public void SkinForPicksTheNearestSkinBelowTheThreshold(float r, float g, float b, string? skin) =>
        Assert.Equal(skin, Ui.SkinFor(new Color(r, g, b, 1f)));

    [Fact]
    public void AMaxWidthShrinksTheTextAndZeroNeverDoes()
    {
        var free = Ui.Text(_root, "Una línea bastante larga", 0.5f, Color.White, Vector2.Zero, 10);
        var natural = Ui.Measure(free);
        var fitted = Ui.Text(_root, "Una línea bastante larga", 0.5f, Color.White, Vector2.Zero, 10, maxWidth: natural / 2f);

        Assert.True(natural > 0f);
        Assert.Equal(0.05f, free.CharacterSize, 5);
        Assert.Equal(0.025f, fitted.CharacterSize, 3);
    }

    [Fact]
    public void AnOutlinedTextHasEightOutlinesAndAShadowBelowIt()
    {
        var t = Ui.Text(_root, "Hola", 1f, Color.White, Vector2.Zero, 50, outline: Color.Black);
        var copies = _root.Children.Where(c => c.Name is "Outline" or "Shadow").ToList();

        Assert.Equal(8, copies.Count(c => c.Name == "Outline"));
        Assert.All(copies.Where(c => c.Name == "Outline"), c => Assert.Equal(49, c.GetComponent<TextRenderer>()!.SortingOrder));
        Assert.Equal(48, copies.Single(c => c.Name == "Shadow").GetComponent<TextRenderer>()!.SortingOrder);
        Assert.Equal(50, t.SortingOrder);
    }

    [Fact]
    public void ADisabledButtonFadesWhateverItsColoursAndEnablingRestoresThem()
    {
        var b = Ui.Button(_root, "X", Vector2.Zero, new Vector2(2f, 1f), new Color(0.2f, 0.4f, 0.6f, 0.9f),
            new Color(0.1f, 0.1f, 0.1f, 0.7f), 0.5f, null);

        b.SetEnabled(false);
        Assert.Equal(0.35f, b.Background!.Color.A, 4);
        Assert.Equal(0.45f, b.Label!.Color.A, 4);
        Assert.Equal(0.1f, b.Gloss!.Color.A, 4);

        b.SetEnabled(true);
        Assert.Equal(0.9f, b.Background.Color.A, 4);
        Assert.Equal(0.7f, b.Label.Color.A, 4);
    }

    [Fact]
    public void ButtonLayersStackFromShadowToCaption()
    {
        var b = Make(Vector2.Zero, 200);
        int Order(string name) => b.Go.FindChild(name)!.GetComponent<Renderer>()!.SortingOrder;

        Assert.Equal([200, 201, 202, 203], new[] { Order("Shadow"), Order("Edge"), Order("Bg"), Order("Gloss") });
        Assert.Equal(204, b.Label!.SortingOrder);
        Assert.Equal("Button_B", b.Go.Name);
    }

    [Fact]
    public void ASkinWithoutArtGivesTheProceduralLookInTheTableColour()
    {
        var b = Make(Vector2.Zero);

        b.SetSkin("red");

        Assert.Null(b.Skin);
        Assert.Equal(Ui.SkinColor("red"), b.FaceColor);
        Assert.True(b.Edge!.SceneObject.ActiveSelf);
        Assert.Equal(0f, b.LipShift);
    }

    [Theory]
    [InlineData("", 0.6f, 0f)]
    [InlineData("Pista", 0.46f, 0.16f)]
    public void AnIconButtonSizesItsIconByWhetherItHasACaption(string label, float iconFactor, float raise)
    {
        var b = Ui.IconButton(_root, ProceduralArt.Bulb(), label, Vector2.Zero, new Vector2(2f, 1.5f), Palette.Panel,
            Palette.Ink, 0.34f, null);
        var icon = b.Go.FindChild("Icon")!;

        Assert.Equal(1.5f * iconFactor, icon.LocalScale.X, 4);
        Assert.Equal(1.5f * raise, icon.LocalPosition.Y, 4);
        Assert.Equal(b.Order + 4, icon.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(label, b.Label!.Text);
        if (label.Length > 0)
        {
            Assert.Equal(-0.27f * 1.5f, b.Label.SceneObject.LocalPosition.Y, 4);
        }
    }

    [Fact]
    public void SetOrderRecursiveReachesInactiveDescendants()
    {
        var b = Make(Vector2.Zero, 100);
        b.Go.FindChild("Gloss")!.SetActive(false);

        Ui.SetOrderRecursive(b.Go, 1000);

        Assert.Equal(1103, b.Gloss!.SortingOrder);
        Assert.Equal(1104, b.Label!.SortingOrder);
    }

    [Fact]
    public void PressOvershootsAndSettlesAtFullScale()
    {
        var b = Make(Vector2.Zero);

        b.Press();
        Assert.Equal(0.93f, b.Go.LocalScale.X, 4);
        _host.RunSeconds(0.13f);
        Assert.True(b.Go.LocalScale.X > 1f);
        _host.RunSeconds(0.2f);
        Assert.Equal(1f, b.Go.LocalScale.X, 4);
    }
}
