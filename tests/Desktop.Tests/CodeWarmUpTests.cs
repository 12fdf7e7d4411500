/*
 * Checks that once the awaited warm-up has finished, an interface call and list adds of a game
 * struct make the runtime compile no method on the calling thread.
 */
using System.Runtime;
using ParkDrive.Desktop.Hosting;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public async Task Once_the_warm_up_is_done_interface_steps_and_lists_of_the_games_own_values_need_no_compiling()
    {
        await CodeWarmUp.Start().WaitAsync(TimeSpan.FromMinutes(2));
        IAudioBackend backend = new NullAudioBackend();
        // Room for one item only, so the second Add below has to grow the list and that path is
        // counted too.
        var quads = new List<BlobQuad>(1);
        var quad = new BlobQuad(default, default, default, 1f);

        // First calls on this thread: what the first frame of play would otherwise stop to compile.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        string name = backend.Name;
        quads.Add(quad);
        quads.Add(quad);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal("silent", name);
        Assert.Equal(0, compiled);
    }
}
