using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

/// <summary>
/// The presentation and the engine keep their state per engine context: a static that can change is a decision,
/// listed with its reason in docs/architecture.md ("What stays process-wide") and here.
/// </summary>
public sealed class ProcessStateTests
{
    private static readonly HashSet<string> Listed =
    [
        // The ambient context a host made current (per thread and async flow).
        "Quillmere.Engine.EngineContext.t_current",
        "Quillmere.Engine.EngineContext.s_flowing",
        // Immutable once made; a weak table of exceptions already logged.
        "Quillmere.Engine.Font.s_default",
        "Quillmere.Engine.TaskRunner.s_logged",
        // The process's exception hooks, installed once.
        "Quillmere.Presentation.Shell.LogRouting.s_installed",
        // Pure functions of their key, shared by every context.
        "Quillmere.Presentation.Art.ProceduralArt._cache",
        "Quillmere.Presentation.Art.ProceduralArt._buildCount",
        "Quillmere.Presentation.Sound.AudioManager.s_renderings",
    ];

    private static readonly string[] MutableHolders =
        ["Dictionary`", "ConcurrentDictionary`", "List`", "HashSet`", "Queue`", "Stack`", "AsyncLocal`", "ThreadLocal`", "ConditionalWeakTable`", "Lazy`"];

    [Fact]
    public void EveryStaticThatCanChangeIsAListedDecision()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(EngineContext).Assembly, typeof(GameBoot).Assembly })
        {
            foreach (var type in assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)))
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var settable = !field.IsInitOnly && !field.IsLiteral;
                    var holder = field.IsInitOnly && MutableHolders.Any(h => field.FieldType.Name.StartsWith(h, StringComparison.Ordinal));
                    if (settable || holder)
                        found.Add(type.FullName + "." + field.Name);
                }
            }
        }

        var unlisted = found.Where(f => !Listed.Contains(f)).ToList();
        Assert.True(unlisted.Count == 0, "statics that can change, not listed: " + string.Join(", ", unlisted));
    }
}
