/*
 * Leaves a gap between Amber (1) and Red (7), so a number is not simply a position.
 */
namespace Scripting.Tests;

public enum LampColor
{
    White,
    Amber,
    Red = 7,
}
