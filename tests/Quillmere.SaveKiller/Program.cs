using Quillmere.Diagnostics;
using Quillmere.Persistence;
using Quillmere.SaveKiller;

// Usage: Quillmere.SaveKiller FOLDER FIRST_VERSION
// Saves FIRST_VERSION, FIRST_VERSION + 1, ... into FOLDER/save.json, printing each version once it is stored.
if (args.Length != 2 || !long.TryParse(args[1], out var version))
{
    Console.Error.WriteLine("uso: Quillmere.SaveKiller CARPETA PRIMERA_VERSION");
    return 2;
}

Log.WriteToStandardError = false;
var warnings = 0;
Log.Message += (_, _, _) => warnings++;
var store = new FileSaveStore(args[0], "save.json");
var output = Console.Out;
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
