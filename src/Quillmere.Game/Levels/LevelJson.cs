using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmere.Core;

namespace Quillmere.Levels;

/// <summary>
/// Level files for designers and QA: a <see cref="LevelDefinition"/> or <see cref="LevelSpec"/> as one line of
/// JSON, enums by name. Reading accepts absent keys (defaults) and skips unknown ones.
/// </summary>
public static class LevelJson
{
    public static string Write(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var file = new LevelFile
        {
            Mode = level.Mode,
            World = level.World,
            Index = level.Index,
            Difficulty = level.Difficulty,
            Seed = level.Seed,
            TrayCapacity = level.TrayCapacity,
            RequireFreeSide = level.RequireFreeSide,
            Placements = [.. level.Placements],
            Solution = [.. level.Solution],
        };
        return JsonSerializer.Serialize(file, LevelJsonContext.Default.LevelFile);
    }

    public static string Write(LevelSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        return JsonSerializer.Serialize(spec, LevelJsonContext.Default.LevelSpec);
    }

    /// <summary>Parses a level file; a text that is no level fails with a <see cref="FormatException"/> saying why.</summary>
    public static LevelDefinition ReadDefinition(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        LevelFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile);
        }
        catch (JsonException e)
        {
            throw new FormatException("JSON de nivel ilegible: " + e.Message, e);
        }
        if (file is null)
            throw new FormatException("El archivo no contiene un nivel.");
        if (!Enum.IsDefined(file.Mode))
            throw new FormatException("Modo de juego desconocido: " + (int)file.Mode);
        if (!Enum.IsDefined(file.Difficulty))
            throw new FormatException("Dificultad desconocida: " + (int)file.Difficulty);
        return new LevelDefinition(file.Mode, file.World, file.Index, file.Difficulty, file.Seed,
            file.Placements ?? [], file.TrayCapacity, file.Solution ?? [], file.RequireFreeSide);
    }

    internal sealed class LevelFile
    {
        public GameMode Mode;
        public int World;
        public int Index;
        public Difficulty Difficulty;
        public ulong Seed;
        public int TrayCapacity = 7;
        public bool RequireFreeSide;
        public List<TilePlacement>? Placements = [];
        public List<int>? Solution = [];
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LevelJson.LevelFile))]
[JsonSerializable(typeof(LevelSpec))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
