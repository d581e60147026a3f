/*
 * Finds a descendant by transform path; a path that matches nothing throws.
 */
namespace Quelmora.App.Tests.library;

internal static class GameObjectTestExtensions
{
    public static Quelmora.Platform.Core.GameObject transformFind(this Quelmora.Platform.Core.GameObject go, string path) =>
        go.Transform.Find(path)!.GameObject;
}
