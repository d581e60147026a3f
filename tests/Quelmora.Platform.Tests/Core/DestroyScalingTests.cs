using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

/// <summary>Destroying many objects costs work in proportion to their number, not to the square of it.</summary>
public sealed class DestroyScalingTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Shapes => ["children", "roots", "scene load"];

    /// <summary>Destroys <paramref name="count"/> of 2·count objects (every other one); returns the detach work per object.</summary>
    private double WorkPerObject(string shape, int count)
    {
        var parent = new GameObject("Parent");
        var made = new List<GameObject>();
        for (int i = 0; i < 2 * count; i++)
        {
            var go = new GameObject("o" + i);
            if (shape == "children")
            {
                go.Transform.SetParent(parent.Transform);
            }

            made.Add(go);
        }

        world.Step();
        long before = world.Engine.DetachWork;
        if (shape == "scene load")
        {
            world.Engine.Scenes.Register(7, "Empty", _ => { });
            world.Engine.Scenes.LoadScene(7);
        }
        else
        {
            for (int i = 0; i < made.Count; i += 2)
            {
                GameObject.Destroy(made[i]);
            }
        }

        world.Step();
        long work = world.Engine.DetachWork - before;
        if (shape == "scene load")
        {
            Assert.All(made, go => Assert.True(go.IsDestroyed));
        }
        else
        {
            // the survivors keep their order and the destroyed ones are gone from their list
            IEnumerable<GameObject> left = shape == "children"
                ? parent.Transform.Select(t => t.GameObject)
                : world.Engine.Scenes.ActiveScene.RootObjects.Where(new HashSet<GameObject>(made).Contains);
            Assert.Equal(made.Where((_, i) => i % 2 == 1), left);
        }

        GameObject.Destroy(parent);
        world.Step();
        return (double)work / count;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void WorkPerDestroyedObjectStaysFlatAsTheListGrows(string shape)
    {
        double small = WorkPerObject(shape, 500);
        double large = WorkPerObject(shape, 8_000);

        // one sweep of each list touched: a few entries per object, whatever the list's length
        Assert.InRange(large, 0, 4);
        Assert.InRange(large / small, 0, 1.5);
    }
}
