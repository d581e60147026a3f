/*
 * Exercises CaptureBuffer under its two-thread contract: one thread appends while the main thread
 * calls Reserve to keep free chunks ready, then Close fixes the count and CopyTo reads the samples
 * out. The tests cover a real race, allocation-free appends, and a main thread that falls behind.
 * Reading comes after Close in each case.
 */
using Quelmora.App.recording;

namespace Quelmora.App.Tests.recording;

public class CaptureBufferTests
{
    [Fact]
    public void ConcurrentAppendsAreHandedOverWholeWithoutLossOrDuplication()
    {
        // Small chunks and reserve force many chunk changes and directory growth during the run.
        var buffer = new CaptureBuffer(reserveSamples: 512, chunkSamples: 256);
        const int block = 64;
        long appendedBlocks = 0;
        using var started = new ManualResetEventSlim();
        var audio = new Thread(() =>
        {
            float[] data = new float[block];
            started.Set();
            for (int b = 0; ; b++)
            {
                for (int i = 0; i < block; i++)
                {
                    // Each sample equals its position in the stream, so a lost, repeated or
                    // reordered block shows up as the first index that differs.
                    data[i] = (b * block) + i;
                }

                if (!buffer.Append(data))
                {
                    return;
                }

                appendedBlocks++;
                if (b % 8 == 0)
                {
                    Thread.Yield();
                }
            }
        });
        audio.Start();
        started.Wait();
        for (int i = 0; i < 200; i++)
        {
            buffer.Reserve();
            Thread.Yield();
        }

        // Closing while the producer still runs is the point: its next Append returns false and
        // ends the endless loop. Join must come before appendedBlocks is read, because that
        // counter is a plain variable.
        long count = buffer.Close();
        audio.Join();

        Assert.Equal(appendedBlocks * block, count);
        Assert.True(count > 0);
        float[] all = new float[count];
        buffer.CopyTo(0, all);
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Equal(i, all[i]);
        }

        Assert.False(buffer.Append(new float[block]));
        Assert.Equal(count, buffer.Count);
    }

    [Fact]
    public void AppendsAllocateNothingWhileTheMainThreadKeepsTheReserveUp()
    {
        var buffer = new CaptureBuffer(reserveSamples: 48000 * 2, chunkSamples: 4096);
        float[] data = new float[512];
        for (int window = 0; window < 6; window++)
        {
            // A window appends 150 * 512 = 76,800 samples, which fits in the reserve of 96,000.
            buffer.Reserve(); // main thread, between windows
            // The counter covers the calling thread alone, so the appends run on this thread, not
            // on a separate one.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++)
            {
                buffer.Append(data);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, buffer.FallbackAllocations);
        Assert.Equal(6 * 150 * 512, buffer.Close());
    }

    [Fact]
    public void AStalledMainThreadCostsAnAllocationNotASample()
    {
        var buffer = new CaptureBuffer(reserveSamples: 128, chunkSamples: 64);
        float[] data = Enumerable.Range(0, 1000).Select(i => (float)i).ToArray();
        Assert.True(buffer.Append(data)); // far beyond the reserve and the first directory
        Assert.True(buffer.FallbackAllocations > 0);
        Assert.Equal(1000, buffer.Close());
        float[] back = new float[1000];
        buffer.CopyTo(0, back);
        Assert.Equal(data, back);
    }
}
