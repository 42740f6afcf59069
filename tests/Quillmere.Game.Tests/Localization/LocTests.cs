using Quillmere.Core;

namespace Quillmere.Game.Tests.Localization;

/// <summary>The language is process-wide state: these tests run one at a time and restore Spanish.</summary>
[Collection(nameof(LocTests))]
[CollectionDefinition(nameof(LocTests), DisableParallelization = true)]
public sealed class LocTests : IDisposable
{
    public void Dispose()
    {
        Loc.Set(Loc.Spanish);
        Loc.SetDesktopWords(false);
    }

    // On a computer no text speaks of a phone, a tap or touching; a phone number as a way to be reached is fine.
    private static readonly System.Text.RegularExpressions.Regex PhoneWords = new(
        @"\b(toca\w*|tocar|toque\w*|m[oó]vil\w*|tap\w*|touch\w*)\b|(?<!número de )\bteléfono\b|\bphones?\b(?! number)",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    [Fact]
    public void Every_text_a_computer_shows_is_free_of_phone_words_in_both_languages()
    {
        var table = Loc.EnglishTable;
        foreach (var (phone, desktop) in Loc.DesktopWording)
        {
            Assert.True(table.ContainsKey(phone), phone);
            Assert.True(table.ContainsKey(desktop), desktop);
            Assert.Equal(Placeholders(phone), Placeholders(desktop));
        }

        foreach (var es in table.Keys.Where(k => !Loc.DesktopWording.ContainsKey(k)))
        {
            Assert.False(PhoneWords.IsMatch(es), es);
            Assert.False(PhoneWords.IsMatch(table[es]), table[es]);
        }

        // What the words are chosen by: the platform's flag, in both languages; a phone keeps the written pairs.
        Loc.SetDesktopWords(true);
        Assert.Equal("Haz clic para cambiar", Loc.T("Toca para cambiar"));
        Loc.Set(Loc.English);
        Assert.Equal("Click to change", Loc.T("Toca para cambiar"));
        Assert.Equal("This computer has progress not yet saved in the cloud: 3 wins and 40 coins. Recovering the account replaces it with the account's.",
            Loc.F("Este móvil tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.", 3, 40));
        Loc.SetDesktopWords(false);
        Assert.Equal("Tap to change", Loc.T("Toca para cambiar"));
    }

    [Fact]
    public void The_table_holds_306_distinct_pairs_with_matching_placeholders()
    {
        var table = Loc.EnglishTable;

        // The 200 texts of the written table and the 8 of the dead-end warning and its setting, the rest of the
        // desktop additions (the leave question, the fullscreen switch, the tray on the right, the star rule, the
        // locked level, ...), the daily challenge and the cloud backup's checks, notices and deleted account, and
        // the 5 of continuing a level after the game was closed, the 2 of recovering over unsent progress, the desktop's restart question, list of keys and count of free pairs, the 23 desktop wordings of texts that speak of a phone or of tapping, and the daily challenge's screens.
        Assert.Equal(306, table.Count);
        Assert.Equal(306, table.Keys.Distinct(StringComparer.Ordinal).Count());
        foreach (var (es, en) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(en), es);
            Assert.Equal(Placeholders(es), Placeholders(en));
        }

        Assert.Equal("It costs {0} coins.\nYou have {1}.", table["Cuesta {0} monedas.\nTienes {1}."]);
        Assert.Equal("Back", table["Volver"]);
        Assert.Equal("This board can no longer be cleared", table["Este tablero ya no tiene salida"]);
        Assert.Equal("Continue level {0}?", table["¿Continuar el nivel {0}?"]);
        Assert.Equal("Enter your account recovery code (12 letters and numbers, e.g. AB12-CD34-EF56). Your progress, coins and boosters will load on this phone.",
            table["Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este móvil."]);
        Assert.False(table.ContainsKey("tienda"));
        Assert.IsNotType<Dictionary<string, string>>(table);
    }

    [Theory]
    [InlineData("es", "Tienda", "Tienda")]
    [InlineData("es", "Comprobando…", "Comprobando…")]
    [InlineData("en", "Tienda", "Shop")]
    [InlineData("en", "Comprobando…", "Checking…")]
    [InlineData("en", "Comprobando todo…", "Comprobando todo…")]
    [InlineData("en", "Sí", "Yes")]
    [InlineData("en", "Sincronizando…", "Syncing…")]
    [InlineData("en", "Niveles {0}–{1}", "Levels {0}–{1}")]
    [InlineData("en", "tienda", "tienda")]
    public void T_translates_only_keys_and_only_in_english(string lang, string es, string shown)
    {
        Loc.Set(lang);

        Assert.Equal(shown, Loc.T(es));
    }

    [Theory]
    [InlineData("en", "en", true)]
    [InlineData("EN", "es", false)]
    [InlineData("es", "es", false)]
    [InlineData("de", "es", false)]
    [InlineData(null, "es", false)]
    public void Set_accepts_only_exactly_en_as_english(string? lang, string expected, bool english)
    {
        Loc.Set(lang);

        Assert.Equal((expected, english), (Loc.Lang, Loc.IsEnglish));
    }

    [Theory]
    [InlineData("", "English", "en")]
    [InlineData(null, "english", "en")]
    [InlineData("", "Spanish", "es")]
    [InlineData("", "French", "es")]
    [InlineData(null, null, "es")]
    [InlineData("es", "English", "es")]
    [InlineData("en", "Spanish", "en")]
    [InlineData("de", "English", "en")]
    [InlineData("EN", "Spanish", "es")]
    public void Resolve_prefers_the_saved_choice_then_an_english_device(string? saved, string? device, string lang) =>
        Assert.Equal(lang, Loc.Resolve(saved, device));

    [Theory]
    [InlineData("en", "es", "Spanish", "en")]
    [InlineData("es", "en", "English", "es")]
    [InlineData("", "en", "Spanish", "en")]
    [InlineData(null, "", "English", "en")]
    [InlineData("", "", "Spanish", "es")]
    public void At_start_the_variable_overrides_the_save_which_overrides_the_device(string? variable, string saved, string device, string lang) =>
        Assert.Equal(lang, Loc.ResolveAtStart(variable, saved, device));

    [Theory]
    [InlineData("es", "Nivel {0}", new object[] { 12 }, "Nivel 12")]
    [InlineData("en", "Nivel {0}", new object[] { 12 }, "Level 12")]
    [InlineData("en", "Te faltan {0} monedas para {1}", new object[] { 5, "Imán" }, "You need 5 more coins for Imán")]
    [InlineData("en", "¡Cofre! +{0} monedas y {1}", new object[] { 30 }, "¡Cofre! +{0} monedas y {1}")]
    [InlineData("en", "Sin clave {0}", new object[] { 1234567 }, "Sin clave 1234567")]
    [InlineData("es", "Llave {2}", new object[] { 1 }, "Llave {2}")]
    public void F_formats_the_translation_and_falls_back_when_arguments_do_not_fit(string lang, string es, object[] args, string shown)
    {
        Loc.Set(lang);

        Assert.Equal(shown, Loc.F(es, args));
    }

    [Fact]
    public void A_translation_needing_more_arguments_than_given_falls_back_to_the_spanish_template()
    {
        // No pair of the table differs in its placeholders, so the rule is checked on the step F uses.
        Assert.Equal("Faltan 4", Loc.FormatWithFallback("{0} missing of {1}", "Faltan {0}", [4]));
        Assert.Equal("4 missing of 5", Loc.FormatWithFallback("{0} missing of {1}", "Faltan {0}", [4, 5]));
    }

    [Theory]
    [InlineData("es", 1, "1 jugada")]
    [InlineData("es", 0, "0 jugadas")]
    [InlineData("es", 3, "3 jugadas")]
    [InlineData("en", 1, "1 move")]
    [InlineData("en", 2, "2 moves")]
    [InlineData("en", -1, "-1 moves")]
    public void N_picks_the_singular_only_for_one(string lang, int n, string shown)
    {
        Loc.Set(lang);

        Assert.Equal(shown, Loc.N(n, "{0} jugada", "{0} jugadas"));
    }

    private static string[] Placeholders(string text) =>
        [.. System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal)];
}
