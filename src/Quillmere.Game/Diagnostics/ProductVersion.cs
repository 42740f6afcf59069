using System.Reflection;

namespace Quillmere.Diagnostics;

/// <summary>
/// The release version, set once for the whole repository at build time; every executable prints the same.
/// </summary>
public static class ProductVersion
{
    private static readonly Assembly Self = typeof(ProductVersion).Assembly;

    /// <summary>The dotted version, e.g. "0.1.0".</summary>
    public static string Number { get; } = Self.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The version with the commit it was built from, e.g. "0.1.0+f215f96…" (the number alone outside git).</summary>
    public static string Full { get; } =
        Self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? Number;
}
