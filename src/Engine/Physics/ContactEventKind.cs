/*
 * Tells three kinds of contact event apart; Enter is the default.
 */
namespace Engine;

internal enum ContactEventKind
{
    Enter,
    Stay,
    Exit,
}
