using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// The allocation tests run alone, after the others: with the rest of the suite running beside
/// them, the stand-ins' answers come late and land in the frames being counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation";
}
