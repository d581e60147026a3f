using System.Collections;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class FrameAllocationTests
{
    private sealed class Busy : Behaviour
    {
        public int Frames;

        public override void Start() => StartRoutine(Loop());

        public override void Update() => Frames++;

        public override void LateUpdate() => Frames++;

        public override void FixedUpdate() => Frames++;

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var world = new TestWorld();
        for (int i = 0; i < 500; i++)
        {
            new GameObject("b" + i).AddComponent<Busy>();
        }

        world.Engine.FrameStart += static () => { };
        world.Engine.FrameEnd += static () => { };
        // Warm up past the runtime's tiered compilation of the frame loop.
        world.Step(400);

        var windows = new List<long>();
        for (int window = 0; window < 5; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(100);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            windows.Add(allocated);
        }

        // Anything the frame loop allocates per frame shows in every window; the runtime's own one-off work
        // (a method tiering up under load) can land in one window at most.
        Assert.True(windows.Count(bytes => bytes == 0) >= windows.Count - 1, "allocated per window: " + string.Join(", ", windows));
    }
}
