using System.Runtime.InteropServices;
using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Platform;

public sealed class NativeHeapTests
{
    // glibc marks a block that has a mapping of its own in the size word just before it.
    private const long IS_MMAPPED = 2;

    private static bool OwnMapping(nint block) => (Marshal.ReadInt64(block, -8) & IS_MMAPPED) != 0;

    [Theory]
    [InlineData(NativeHeap.LargeBlockBytes)]
    [InlineData(4 << 20)]
    public void ALargeBlockGetsAMappingOfItsOwnAfterALargerOneWasFreed(int size)
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.KeepLargeBlocksMapped();
        // Left to itself, glibc would now serve blocks up to this size out of its heaps.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(24 << 20));
        nint block = Marshal.AllocHGlobal(size);
        try
        {
            Assert.True(OwnMapping(block), $"a block of {size} bytes came out of a heap");
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }
    }
}
