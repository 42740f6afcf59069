namespace Quillmere.Persistence;

/// <summary>Brings a loaded save of any version to the current layout and fills in what is missing.</summary>
public static class SaveMigrator
{
    public static SaveData Migrate(SaveData? data)
    {
        if (data is null)
        {
            return new SaveData();
        }

        // Versions 1 and 2 have the fields of version 3; only the number moves. A document from a newer build
        // keeps its number, but is still filled below: a null array from it would otherwise crash the game.
        if (data.Version <= 0)
        {
            data.Version = 1;
        }

        if (data.Version == 1)
        {
            data.Version = 2;
        }

        if (data.Version == 2)
        {
            data.Version = 3;
        }

        Fill(data);
        return data;
    }

    private static void Fill(SaveData data)
    {
        data.PlayerId ??= "";
        data.AuthToken ??= "";
        data.RecoveryCode ??= "";
        data.ConfigJson ??= "";
        data.Items ??= [];
        data.Ledger ??= [];
        data.StarsMahjong ??= [];
        data.StarsTriple ??= [];
        if (data.Completed is null || data.Completed.Length < SaveData.ModeCount)
        {
            var completed = new int[SaveData.ModeCount];
            data.Completed?.CopyTo(completed, 0);
            data.Completed = completed;
        }

        // A negative count would lock even the first level for good.
        for (var mode = 0; mode < data.Completed.Length; mode++)
        {
            data.Completed[mode] = Math.Max(0, data.Completed[mode]);
        }
    }
}
