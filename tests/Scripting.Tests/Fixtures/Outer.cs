/*
 * Nests one static class in another, for lookups that go through the outer type.
 */
namespace Scripting.Tests;

public static class Outer
{
    public static class Inner
    {
        public static string Value => "inner";
    }
}
