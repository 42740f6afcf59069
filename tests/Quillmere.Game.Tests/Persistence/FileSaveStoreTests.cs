using System.Text;
using Quillmere.Persistence;

namespace Quillmere.Game.Tests.Persistence;

public sealed class FileSaveStoreTests : IDisposable
{
    private const string First = """{"Version":3,"Coins":1}""";
    private const string Second = """{"Version":3,"Coins":2}""";
    private const string Third = """{"Version":3,"Coins":3}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("qm-store-").FullName;
    private readonly FileSaveStore _store;

    public FileSaveStoreTests()
    {
        _store = new FileSaveStore(_folder, "save.json");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Nothing_stored_loads_null()
    {
        Assert.Equal(Path.Combine(_folder, "save.json"), _store.FullPath);
        Assert.Null(_store.Load());
    }

    [Fact]
    public void Saving_twice_keeps_the_first_in_the_backup_without_a_temporary_file()
    {
        _store.Save(First);
        _store.Save(Second);

        Assert.Equal(Second, File.ReadAllText(_store.FullPath));
        Assert.Equal(First, File.ReadAllText(_store.BackupPath));
        Assert.False(File.Exists(_store.TempPath));
        Assert.Equal(Second, new FileSaveStore(_folder, "save.json").Load());
    }

    [Fact]
    public void The_file_is_utf8_without_byte_order_mark()
    {
        _store.Save("""{"Language":"es","ConfigJson":"Imán"}""");

        var bytes = File.ReadAllBytes(_store.FullPath);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("""{"Language":"es","ConfigJson":"Imán"}""", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_missing_main_file_loads_the_backup_and_the_next_save_recreates_it()
    {
        _store.Save(First);
        _store.Save(Second);
        File.Delete(_store.FullPath);

        Assert.Equal(First, _store.Load());

        _store.Save(Third);
        Assert.Equal(Third, File.ReadAllText(_store.FullPath));
        Assert.Equal(First, File.ReadAllText(_store.BackupPath));
        Assert.False(File.Exists(_store.TempPath));
    }

    public static TheoryData<string, byte[]> DamagedMainFiles => new()
    {
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes(Second[..10]) },
        { "not json", Encoding.UTF8.GetBytes("garbage") },
        { "not a document", Encoding.UTF8.GetBytes("[3]") },
        { "invalid utf-8", [0x7B, 0xC3, 0x28, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(DamagedMainFiles))]
    public void A_damaged_main_file_falls_back_to_the_backup_and_never_replaces_it(string damage, byte[] content)
    {
        _store.Save(First);
        _store.Save(Second);
        File.WriteAllBytes(_store.FullPath, content);

        using var log = new LogCapture();
        var store = new FileSaveStore(_folder, "save.json");
        Assert.Equal(First, store.Load());

        Assert.True(log.Lines.Count >= 2, damage);
        Assert.StartsWith("Warning [Save] ", log.Lines[0]);
        Assert.Contains(log.Lines, l => l.StartsWith("Warning [Save] Se usa la copia de seguridad", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(store.DamagedPath));

        store.Save(Third);
        Assert.Equal(Third, File.ReadAllText(store.FullPath));
        Assert.Equal(First, File.ReadAllText(store.BackupPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_main_file_damaged_since_it_was_read_never_replaces_the_backup(bool loadedFirst)
    {
        _store.Save(First);
        _store.Save(Second);
        var store = new FileSaveStore(_folder, "save.json");
        if (loadedFirst)
        {
            Assert.Equal(Second, store.Load());
        }

        // Another process or the disk damages the main file between two saves.
        File.WriteAllText(_store.FullPath, Second[..12]);
        using var log = new LogCapture();
        store.Save(Third);

        Assert.Equal(Third, File.ReadAllText(store.FullPath));
        Assert.Equal(First, File.ReadAllText(store.BackupPath));
        Assert.Equal(Second[..12], File.ReadAllText(store.DamagedPath));
        Assert.StartsWith("Warning [Save] El guardado principal está dañado, se aparta", Assert.Single(log.Lines));
    }

    public static TheoryData<string, byte[], string?> MarkedFiles => new()
    {
        // An invalid byte inside a key must be refused whether or not a mark comes first.
        { "mark and a bad byte", [0xEF, 0xBB, 0xBF, .. "{\"Version\":1,\"Completed\":[3],\"Star"u8, 0xF3, .. "Mahjong\":[3,2,1]}"u8], null },
        { "bad byte alone", [.. "{\"Version\":1,\"Completed\":[3],\"Star"u8, 0xF3, .. "Mahjong\":[3,2,1]}"u8], null },
        { "two marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. "{\"Coins\":5}"u8], null },
        { "one mark on a good document", [0xEF, 0xBB, 0xBF, .. "{\"Coins\":5}"u8], "{\"Coins\":5}" },
    };

    [Theory]
    [MemberData(nameof(MarkedFiles))]
    public void A_byte_order_mark_is_skipped_but_never_relaxes_the_utf8_check(string damage, byte[] content, string? loaded)
    {
        _store.Save(First);
        _store.Save(Second);
        File.WriteAllBytes(_store.FullPath, content);

        using var log = new LogCapture();
        var text = new FileSaveStore(_folder, "save.json").Load();

        Assert.Equal(loaded ?? First, text);
        Assert.Equal(loaded is null, File.Exists(_store.DamagedPath));
        Assert.True(loaded is null ? log.Lines.Count == 2 : log.Lines.Count == 0, damage);
    }

    [Fact]
    public void The_save_and_its_siblings_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A main file from an older build, readable by everyone, and a leftover temporary file.
        File.WriteAllText(_store.FullPath, First);
        File.SetUnixFileMode(_store.FullPath, (UnixFileMode)0b110_100_100);
        File.WriteAllText(_store.TempPath, "");
        File.SetUnixFileMode(_store.TempPath, (UnixFileMode)0b110_110_110);

        _store.Save(Second);
        Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(_store.FullPath));
        Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(_store.BackupPath));

        File.WriteAllText(_store.FullPath, "garbage");
        _store.Save(Third);
        Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(_store.FullPath));
        Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(_store.DamagedPath));

        // The temporary file is created that way too: a write that fails after creating it leaves it behind.
        File.Delete(_store.FullPath);
        Directory.CreateDirectory(_store.FullPath);
        using (new LogCapture())
        {
            _store.Save(First);
        }

        Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(_store.TempPath));
        Directory.Delete(_store.FullPath);
    }

    [Fact]
    public void Unparseable_main_logs_the_unreadable_save_warning()
    {
        _store.Save(First);
        _store.Save(Second);
        File.WriteAllText(_store.FullPath, "{\"Coins\":");
        GameJson.TryParse("{\"Coins\":", GameJson.Types.SaveData, out _, out var error);

        using var log = new LogCapture();
        _store.Load();

        // The warning is the fixed text followed by the parser's message, nothing in between.
        Assert.Equal("Warning [Save] Guardado ilegible, se empieza de cero: " + error, log.Lines[0]);
    }

    [Fact]
    public void Only_the_latest_damaged_file_is_kept_and_a_damaged_backup_loads_nothing()
    {
        _store.Save(First);
        _store.Save(Second);
        File.WriteAllText(_store.FullPath, "old damage");
        Assert.Equal(First, new FileSaveStore(_folder, "save.json").Load());
        File.WriteAllText(_store.BackupPath, "");
        File.WriteAllText(_store.FullPath, "new damage");

        var store = new FileSaveStore(_folder, "save.json");
        Assert.Null(store.Load());
        Assert.Equal("new damage", File.ReadAllText(store.DamagedPath));

        store.Save(Third);
        Assert.Equal(Third, store.Load());
    }

    [Fact]
    public void A_failed_write_logs_keeps_the_stored_document_and_the_next_save_succeeds()
    {
        _store.Save(First);
        Directory.CreateDirectory(_store.TempPath);

        using var log = new LogCapture();
        _store.Save(Second);

        Assert.Single(log.Lines);
        Assert.StartsWith("Warning [Save] No se pudo guardar: ", log.Lines[0]);
        Assert.Equal(First, _store.Load());

        Directory.Delete(_store.TempPath);
        _store.Save(Second);
        Assert.Equal(Second, _store.Load());
        Assert.Equal(First, File.ReadAllText(_store.BackupPath));
    }

    [Fact]
    public void A_missing_data_folder_is_created_on_first_save()
    {
        var store = new FileSaveStore(Path.Combine(_folder, "nested", "deeper"), "save.json");

        store.Save(First);

        Assert.Equal(First, store.Load());
    }

    [Fact]
    public void Memory_store_keeps_the_last_text()
    {
        var store = new MemorySaveStore();
        Assert.Null(store.Load());

        store.Save(First);
        store.Save(Second);

        Assert.Equal(Second, store.Load());
    }
}

public sealed class LogListenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_throwing_log_listener_does_not_break_the_store()
    {
        var store = new FileSaveStore(_folder, "save.json");
        Directory.CreateDirectory(store.TempPath);
        var thread = Environment.CurrentManagedThreadId;
        Action<Quillmere.Diagnostics.LogLevel, string, string> faulty = (_, _, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                throw new InvalidOperationException("listener");
            }
        };

        using var log = new LogCapture();
        Quillmere.Diagnostics.Log.MessageLogged += faulty;
        try
        {
            store.Save("{}");
        }
        finally
        {
            Quillmere.Diagnostics.Log.MessageLogged -= faulty;
        }

        Assert.Single(log.Lines);
    }
}
