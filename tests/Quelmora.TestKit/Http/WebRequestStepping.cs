using Quelmora.Platform.Core;
using Quelmora.Platform.Net;

namespace Quelmora.TestKit.Http;

/// <summary>Frame stepping that waits for web transfers to end first, so a test never races the network with frames.</summary>
public static class WebRequestStepping
{
    /// <summary>Waits (up to the limit) for the request's transfer to end, then steps one frame to publish it.</summary>
    public static bool StepUntilDone(this TestWorld world, WebRequest request, double limitSeconds = 15)
    {
        if (!request.IsDone)
        {
            request.WaitTransfer(TimeSpan.FromSeconds(limitSeconds));
            world.Step();
        }

        return request.IsDone;
    }

    /// <summary>
    /// Steps frames until the condition holds; before each frame, waits for every request in flight on this engine to
    /// finish its transfer. False when the condition did not hold within the frame limit.
    /// </summary>
    public static bool StepWithRequestsUntil(this TestWorld world, Func<bool> condition, int maxFrames = 200, double limitSeconds = 15)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            WaitForPending(world.Engine, limitSeconds);
            world.Step();
        }

        return condition();
    }

    public static void WaitForPending(Engine engine, double limitSeconds = 15)
    {
        WebRequestPump? pump = engine.GetService<WebRequestPump>();
        if (pump is null)
        {
            return;
        }

        foreach (WebRequest request in pump.Pending.ToArray())
        {
            request.WaitTransfer(TimeSpan.FromSeconds(limitSeconds));
        }
    }
}
