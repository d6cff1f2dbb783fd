using AppCore;
using Xunit;

namespace Slopestorm.Tests.Boot;

public class CodeWarmUpTests
{
    [Fact]
    public void The_warm_up_gets_through_every_assembly()
    {
        // A method the runtime cannot prepare must be passed over, never stall the thread.
        CodeWarmUp.Start();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!CodeWarmUp.Done && waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(50);
        }
        Assert.True(CodeWarmUp.Done, $"the warm-up stopped after {CodeWarmUp.Compiled} methods");
        Assert.True(CodeWarmUp.Compiled > 1000, $"only {CodeWarmUp.Compiled} methods were prepared");
    }
}
