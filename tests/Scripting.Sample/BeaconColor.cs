/*
 * Gives Beacon.Color its values; an unset Color reads as White, the zero member.
 */
namespace Scripting.Sample;

public enum BeaconColor
{
    White,
    Green,
}
