/*
 * Builds the whole game, walks the scene tree and uses reflection to collect reference fields that
 * are null although their declared type forbids it. The nullability annotations are the rule: a
 * field declared with a question mark may stay empty, the others are reported by type, field and
 * node. The scan runs once with the developer tools setting off and once with it on.
 */
using System.Reflection;
using Engine.Scene;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>The scene builders wire every panel by hand: a field left unset would only fail when a player reaches it.</summary>
public sealed class WiringTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_scene_and_component_reference_that_may_not_be_empty_is_set(bool devTools)
    {
        using var g = new HeadlessGame(settings: s => s with { DevTools = devTools });
        g.UntilHome();
        var nullability = new NullabilityInfoContext();
        var missing = new List<string>();
        int checkedFields = 0;
        foreach (var node in g.Host.Tree.Root.Descendants().Prepend(g.Host.Tree.Root))
        {
            foreach (var component in node.Components)
            {
                var type = component.GetType();
                if (type.Assembly != typeof(Script.Game.MainScene).Assembly) continue;
                // DeclaredOnly returns just one class's own fields, so climbing the base types is
                // what reaches the inherited ones, without counting a field twice.
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    {
                        if (!field.Name.StartsWith("gm", StringComparison.Ordinal) && !field.Name.StartsWith("script", StringComparison.Ordinal)) continue;
                        if (field.FieldType.IsValueType) continue;
                        if (nullability.Create(field).WriteState != NullabilityState.NotNull) continue;
                        checkedFields++;
                        if (field.GetValue(component) == null) missing.Add(type.Name + "." + field.Name + " on " + node.Name);
                    }
                }
            }
        }
        // Guards against a scan that finds nothing: if the prefixes or the assembly test stopped
        // matching, missing would stay empty and the test would pass.
        Assert.True(checkedFields > 200, "only " + checkedFields + " references were found");
        Assert.Empty(missing);
    }
}
