using Quillmere.Diagnostics;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.SaveKiller;

// Usage: Quillmere.SaveKiller FOLDER FIRST_VERSION
// Saves FIRST_VERSION, FIRST_VERSION + 1, ... into FOLDER/save.json, printing each version once it is stored.
// Usage: Quillmere.SaveKiller attempt FOLDER
// Continues the attempt kept in FOLDER (or starts one) and keeps it after every step, printing the number of
// steps kept (on the disk): first the number it continued from, then one line per step.
Log.WriteToStandardError = false;
var warnings = 0;
// Only warnings count: the continued attempt's info line is not a failure. The kept level is written on a thread
// of its own, which logs its failures there.
Log.MessageLogged += (level, _, _) =>
{
    if (level >= LogLevel.Warning)
    {
        Interlocked.Increment(ref warnings);
    }
};
var output = Console.Out;
if (args.Length == 2 && args[0] == "attempt")
{
    var keeper = new AttemptKeeper(new FileAttemptStore(args[1]), KillerAttempt.Version);
    var attempt = keeper.Restore() ?? KillerAttempt.Fresh();
    if (warnings > 0)
    {
        Console.Error.WriteLine("la partida guardada no se pudo seguir");
        return 1;
    }

    keeper.Follow(attempt);
    // A printed count is a promise that it is on the disk: the store writes in the background.
    keeper.Flush();
    output.WriteLine(attempt.Record.Steps.Count);
    output.Flush();
    while (Volatile.Read(ref warnings) == 0)
    {
        KillerAttempt.Step(attempt);
        keeper.Flush();
        output.WriteLine(attempt.Record.Steps.Count);
        output.Flush();
    }

    Console.Error.WriteLine("el guardado de la partida falló");
    return 1;
}

if (args.Length != 2 || !long.TryParse(args[1], out var version))
{
    Console.Error.WriteLine("uso: Quillmere.SaveKiller CARPETA PRIMERA_VERSION | attempt CARPETA");
    return 2;
}

var store = new FileSaveStore(args[0], "save.json");
while (warnings == 0)
{
    store.Save(KillerDocument.Text(version));
    output.WriteLine(version);
    output.Flush();
    version++;
}

// A store that starts failing must show in the test, not loop silently.
Console.Error.WriteLine("el guardado falló");
return 1;
