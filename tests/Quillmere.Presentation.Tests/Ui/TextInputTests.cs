using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Tests.Toolkit;

using Quillmere.Presentation.Ui;

public sealed class TextInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root;

    public TextInputTests()
    {
        _root = new SceneObject("Root", _host.Context);
    }

    public void Dispose() => _host.Dispose();

    private TextInput Code() => new(_root, Vector2.Zero, new Vector2(6f, 1f), "XXXX-XXXX-XXXX", false, 14, 200, true)
    {
        Filter = TextInput.CodeSymbols,
    };

    private TextInput Message() => new(_root, Vector2.Zero, new Vector2(7f, 3f), "Mensaje", true, 400, 200, false);

    /// <summary>Types through the frame's input, as the desktop delivers keys and pastes.</summary>
    private void TypeFrame(TextInput field, string text)
    {
        _host.Input.FeedText(text);
        field.Tick();
        _host.Step();
    }

    [Theory]
    [InlineData("kfwh3fs64c7sabcdefgh", "KFWH3FS64C7SAB")]
    [InlineData(" KFWH-3FS6-4C7S", "KFWH-3FS6-4C7S")]
    [InlineData("KFWH-3FS6-4C7S\r\n", "KFWH-3FS6-4C7S")]
    [InlineData("kfwh-3fs6-4c7s\n", "KFWH-3FS6-4C7S")]
    [InlineData("KF*WH_3F", "KFWH3F")]
    public void ACodeFieldKeepsTheCodeAsPastedOrTyped(string typed, string value)
    {
        var field = Code();
        field.SetValue(typed);

        Assert.Equal(value, field.Value);
    }

    [Fact]
    public void LineBreaksAreSpacesInOneLineAndStayInManyLines()
    {
        var one = new TextInput(_root, Vector2.Zero, new Vector2(6f, 1f), "", false, 80, 200, false);
        var many = Message();
        one.SetValue("a\r\nb");
        many.SetValue("a\nb");

        Assert.Equal("a b", one.Value);
        Assert.Equal("a\nb", many.Value);
    }

    [Fact]
    public void TypingAppliesBackspaceAndEnterInOrder()
    {
        var field = Message();
        field.Focus();
        TypeFrame(field, "\bHola\b\ba\nb");

        Assert.Equal("Hoa\nb", field.Value);
        Assert.True(field.Focused);
    }

    [Fact]
    public void EnterEndsEditingOfAOneLineFieldAtOnce()
    {
        var field = Code();
        var submitted = 0;
        field.Submitted += _ => submitted++;
        field.Focus();
        TypeFrame(field, "ab\ncd");

        Assert.Equal("AB", field.Value);
        Assert.False(field.Focused);
        Assert.Equal(1, submitted);
        Assert.Equal(new Color(0.12f, 0.16f, 0.34f, 0.9f), field.Frame.Color);
    }

    [Theory]
    [InlineData("contact", "yo@example.com\r\nsegunda línea", "yo@example.com segunda línea")]
    [InlineData("code", "kfwh-3fs6\r\n4c7s\n", "KFWH-3FS64C7S")]
    [InlineData("message", "Hola\r\nmundo", "Hola\nmundo")]
    public void APastedLineBreakIsTextNotEnter(string kind, string pasted, string value)
    {
        var field = kind switch
        {
            "code" => Code(),
            "message" => Message(),
            _ => new TextInput(_root, Vector2.Zero, new Vector2(6f, 1f), "", false, 80, 200, false),
        };
        field.Focus();
        _host.Input.FeedPaste(pasted);
        field.Tick();

        Assert.Equal(value, field.Value);
        Assert.True(field.Focused);
    }

    [Fact]
    public void ThePlaceholderShowsWithoutCaretAndTheCaretBlinksOverAValue()
    {
        var field = Code();
        field.Focus();
        field.Tick();
        Assert.Equal("XXXX-XXXX-XXXX", field.Text.Text);

        TypeFrame(field, "A");
        var shown = new HashSet<string>();
        for (var i = 0; i < 70; i++)
        {
            field.Tick();
            shown.Add(field.Text.Text);
            _host.Step();
        }

        Assert.Equal(["A|", "A"], shown.Order(StringComparer.Ordinal).Reverse());
    }

    [Fact]
    public void AWideValueShrinksAndComesBackWhenShortened()
    {
        var field = new TextInput(_root, Vector2.Zero, new Vector2(3f, 1f), "", false, 80, 200, false);
        var normal = field.Text.CharacterSize;
        field.SetValue("WWWWWWWWWWWWWWWWWWWW");
        var shrunk = field.Text.CharacterSize;
        field.SetValue("W");

        Assert.True(shrunk < normal);
        Assert.True(Ui.Measure(field.Text) <= 3f - 0.6f + 1e-3f);
        Assert.Equal(normal, field.Text.CharacterSize);
    }

    [Fact]
    public void TapsFocusInsideAndBlurOutside()
    {
        var field = Code();

        Assert.True(field.HandleTap(new Vector2(3f, 0.5f)));
        Assert.True(field.Focused);
        Assert.False(field.HandleTap(new Vector2(3.01f, 0f)));
        Assert.False(field.Focused);
    }
}
