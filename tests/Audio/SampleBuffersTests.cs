using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

public sealed class SampleBuffersTests
{
    [Fact]
    public void A_buffer_comes_back_zeroed_and_one_not_lent_here_is_never_lent_out()
    {
        const int length = 12_345; // a length no other test's synthesis uses
        var first = SampleBuffers.Rent(length);
        first[7] = 1f;
        SampleBuffers.Return(first);
        // Usually the same buffer again (another test's bank may have let the kept ones go meanwhile): zeroed.
        var again = SampleBuffers.Rent(length);
        Assert.All(again, x => Assert.Equal(0f, x));

        // A caller's own array handed in by mistake must stay the caller's.
        var callers = new float[length];
        callers[0] = 0.5f;
        SampleBuffers.Return(callers);
        var next = SampleBuffers.Rent(length);
        Assert.NotSame(callers, next);
        Assert.Equal(0.5f, callers[0]);
        SampleBuffers.Return(again);
        SampleBuffers.Return(next);
        SampleBuffers.Release();
    }
}
