using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// The base of every player character: one per admitted phone that has a character. The session
/// controller's registry holds these; the character's state and input operations live here.
/// </summary>
public abstract class QF_Player : Behaviour
{
}
