/*
 * Pins how OnlineServices.Open turns an address into a server or none, and which --server values
 * Options.Parse accepts, one table row per case.
 */
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Services;

// Which services a run gets from the server address it is given.
public sealed class OnlineServicesTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("  ", null)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://scores.example.org/gancho", "https://scores.example.org/gancho/")]
    [InlineData("ftp://scores.example.org", null)]
    [InlineData("scores.example.org:5080", null)]
    [InlineData("http://h/?a=1", null)]
    public void The_address_picks_the_server_or_this_computer(string? address, string? server)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var services = OnlineServices.Open(dir.Path, address);
        Assert.Equal(server, services.server?.AbsoluteUri);
        bool refused = !string.IsNullOrWhiteSpace(address) && server is null;
        Assert.Equal(refused, log.At(LogLevel.Error).Any(l => l.Contains("is not an http:// or https:// address")));
        // Opening only decides where the services live; the folder must stay empty until they are
        // used.
        Assert.Empty(dir.Names());
    }

    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:5080" }, "http://127.0.0.1:5080")]
    [InlineData(new[] { "--server", "gopher://x" }, null)]
    [InlineData(new[] { "--server" }, null)]
    public void The_server_option_takes_only_an_http_address(string[] args, string? server)
    {
        var options = Options.Parse(args, out var error);
        Assert.Equal(server, options?.server);
        // A missing value and an unusable one both need a non-empty error text, and a good address
        // must give none.
        Assert.Equal(server is null, error is { Length: > 0 });
    }
}
