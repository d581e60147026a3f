using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// While enabled, the object and everything under it are neither drawn nor touched, as if a camera had stopped
/// drawing them; their components keep running (sounds go on, animations advance) and the layout resumes when the
/// culling ends.
/// </summary>
public sealed class UICulling : Behaviour
{
}
