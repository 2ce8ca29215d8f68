/*
 * Exercises file requests made through the runtime: a request is created at once, completes while
 * the runner steps, and then holds either bytes and text or an error. The tests write real files
 * into a temporary folder and ask for them by plain path, relative path and file address.
 */
using System.Text;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Services;

public class FileRequestTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Present_file_arrives_as_bytes_and_text_by_path_relative_path_and_file_address()
    {
        using var dir = new TempDir();
        var text = "频道=1\nline two";
        // This encoding writes a byte order mark, which Bytes must keep and Text must leave out.
        File.WriteAllText(dir.File("ChannelId.txt"), text, new UTF8Encoding(true));
        using var runner = TestEngine.Create(out _, new EngineOptions { PackagedAssetsPath = dir.Path });
        var files = runner.Runtime.Files;
        var requests = new[]
        {
            files.Get(dir.File("ChannelId.txt")),
            files.Get("ChannelId.txt"),
            files.Get(new Uri(dir.File("ChannelId.txt")).AbsoluteUri),
            files.Get("file://" + dir.File("ChannelId.txt")),
        };
        // Even a file that exists is not reported as done before a frame has run.
        Assert.All(requests, r => Assert.False(r.IsDone));
        runner.StepUntilReal(() => requests.All(r => r.IsDone), Timeout);
        Assert.All(requests, r =>
        {
            Assert.Null(r.Error);
            Assert.Equal(text, r.Text);
            Assert.Equal(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)), r.Bytes);
        });
    }

    [Fact]
    public void File_address_glued_to_a_plain_path_reads_names_with_address_characters()
    {
        using var dir = new TempDir();
        // In a true address '#' starts a fragment and "%20" means a space, so the glued form works
        // only if its path is taken literally. AbsoluteUri escapes both characters and must be
        // unescaped again.
        var odd = dir.File("a #1 %20.txt");
        File.WriteAllText(odd, "odd");
        using var runner = TestEngine.Create(out _);
        var plain = runner.Runtime.Files.Get("file://" + odd);
        var escaped = runner.Runtime.Files.Get(new Uri(odd).AbsoluteUri);
        runner.StepUntilReal(() => plain.IsDone && escaped.IsDone, Timeout);
        Assert.Equal("odd", plain.Text);
        Assert.Equal("odd", escaped.Text);
    }

    [Fact]
    public void Missing_file_and_foreign_addresses_end_with_an_error()
    {
        using var dir = new TempDir();
        using var runner = TestEngine.Create(out _, new EngineOptions { PackagedAssetsPath = dir.Path });
        var missing = runner.Runtime.Files.Get("file://" + dir.File("nope.abdata"));
        var web = runner.Runtime.Files.Get("http://127.0.0.1/x");
        // An address that is not a file fails at once, without a step, whereas the missing file
        // needs frames to report its error.
        Assert.True(web.IsDone);
        Assert.NotNull(web.Error);
        runner.StepUntilReal(() => missing.IsDone, Timeout);
        Assert.Equal($"File not found: {dir.File("nope.abdata")}", missing.Error);
        Assert.Null(missing.Bytes);
        Assert.Null(missing.Text);
    }
}
