/*
 * Tests for null by pattern, so no overloaded equality operator runs.
 */
namespace Script.Common.Utils;

public static class NullUtils
{
    public static bool IsNull(object? o) => o is null;
}
