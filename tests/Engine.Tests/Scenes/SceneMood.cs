/*
 * Named values for a probe's mood field, where an unset field reads Calm, the zero member.
 */
namespace Engine.Tests.Scenes;

public enum SceneMood
{
    Calm,
    Angry,
    Sleepy,
}
