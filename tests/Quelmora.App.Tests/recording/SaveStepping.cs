using Quelmora.App.recording;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.recording;

/// <summary>Frame stepping that lets the save's worker threads finish their part before each frame.</summary>
public static class SaveStepping
{
    /// <summary>Steps until every save has ended and the start-up scan is done; false when that did not happen.</summary>
    public static bool StepUntilSavesEnd(this TestWorld world, SaveWav writer, int maxFrames = 600) =>
        world.StepWithWorkersUntil(writer, () => writer.Pending == 0 && !writer.TakingIn, maxFrames);

    /// <summary>Steps until the condition holds, waiting for the writer's worker threads before each frame.</summary>
    public static bool StepWithWorkersUntil(this TestWorld world, SaveWav writer, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            writer.WaitForWorkers(TimeSpan.FromSeconds(15));
            world.Step();
        }

        return condition();
    }
}
