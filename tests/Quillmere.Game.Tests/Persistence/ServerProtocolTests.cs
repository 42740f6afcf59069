using System.Text;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Game.Tests.Persistence;

public class ServerProtocolTests
{
    [Theory]
    [InlineData("https://juego.example", "/api/v1/sync", "https://juego.example/api/v1/sync")]
    [InlineData("https://juego.example/", "/api/v1/sync", "https://juego.example/api/v1/sync")]
    [InlineData("https://juego.example//", "/api/v1/config", "https://juego.example/api/v1/config")]
    [InlineData("http://10.0.0.2:8080/base/", "/api/v1/tickets", "http://10.0.0.2:8080/base/api/v1/tickets")]
    public void Base_and_path_meet_at_exactly_one_slash(string baseAddress, string path, string url) =>
        Assert.Equal(url, ServerProtocol.BuildUrl(baseAddress, path));

    [Fact]
    public void A_body_brings_its_content_type_and_a_token_its_bearer_header()
    {
        var sync = ServerProtocol.Build(ServerProtocol.Post, "https://s/", ServerProtocol.SyncPath, """{"t":"Imán"}""", "abc");
        var config = ServerProtocol.Build(ServerProtocol.Get, "https://s", ServerProtocol.ConfigPath, null, "");

        Assert.Equal(("POST", "https://s/api/v1/sync"), (sync.Method, sync.Url));
        Assert.Equal("""{"t":"Imán"}""", Encoding.UTF8.GetString(sync.Body!));
        Assert.NotEqual(0xEF, sync.Body![0]);
        Assert.Equal("application/json", sync.Header("Content-Type"));
        Assert.Equal("Bearer abc", sync.Header("Authorization"));
        Assert.Equal(TimeSpan.FromSeconds(12), sync.Timeout);

        Assert.Null(config.Body);
        Assert.Empty(config.Headers);
    }

    [Fact]
    public void Claim_path_writes_the_gift_id_in_plain_decimal()
    {
        Assert.Equal("/api/v1/inbox/9000000000/claim", ServerProtocol.ClaimPath(9_000_000_000));
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("""[{"id":3,"title":"Hola","coins":5},{"id":4}]""", 2)]
    [InlineData("""{"id":3}""", -1)]
    [InlineData("", -1)]
    [InlineData("null", -1)]
    [InlineData("[1,2]", -1)]
    public void Bare_arrays_are_read_through_the_wrapper(string body, int count)
    {
        var inbox = ServerProtocol.ParseInbox(body);
        var tickets = ServerProtocol.ParseTickets(body);

        Assert.Equal(count, inbox?.items!.Length ?? -1);
        Assert.Equal(count < 0, tickets is null);
    }

    [Theory]
    [InlineData("""{"profile":{"coins":1}}""", true)]
    [InlineData("""{"rejected":[],"serverTime":4}""", false)]
    [InlineData("""{"profile":null}""", false)]
    [InlineData("<html>bad gateway</html>", false)]
    [InlineData("", false)]
    public void A_sync_answer_without_profile_is_a_failed_sync(string body, bool ok)
    {
        Assert.Equal(ok, ServerProtocol.ParseSync(body) is not null);
        Assert.Equal(ok, ServerProtocol.ParseRecover(body) is not null);
    }
}
