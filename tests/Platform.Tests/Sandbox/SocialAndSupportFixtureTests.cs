/*
 * Feeds small JSON files to the social and support fixture readers and checks how much of each
 * survives. Both readers drop bad entries one by one and keep the good ones, but they treat a file
 * that is unusable as a whole differently: the social reader returns null with a reason, the
 * support reader returns its built-in content. Each test writes its files into a temporary folder
 * of its own.
 */
using Brindlow.Platform.Sandbox;

namespace Brindlow.Platform.Tests.Sandbox;

/// <summary>The fixtures of the social-login and support stand-ins: what they read, and what they refuse.</summary>
public sealed class SocialAndSupportFixtureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so cases never see each other's files, and Dispose
    /// removes them all.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlow-fixtures").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The query string, outer spaces and a trailing slash go, a leading slash is added, and null
    /// or empty becomes the root.
    /// </summary>
    [Theory]
    [InlineData("me/friends?fields=id,name", "/me/friends")]
    [InlineData("/me/friends/", "/me/friends")]
    [InlineData("  /me  ", "/me")]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    public void Graph_paths_are_normalised(string? query, string expected) => Assert.Equal(expected, SocialSandbox.NormalisePath(query));

    [Fact]
    public void A_social_fixture_gives_the_user_declines_friends_and_a_friends_reply_built_from_them()
    {
        // Good and bad entries are mixed on purpose: the number 3, the friend without a name and
        // the bare string must vanish without a problem being reported.
        string path = Write("social.json", """
            { "user": { "id": "9", "name": "Tess" }, "declinedPermissions": ["email", 3],
              "friends": [ { "id": "1", "name": "Ada" }, { "id": "2" }, "x" ], "totalFriends": 40,
              "graph": { "me/score?fields=x": { "score": 5 } } }
            """);
        SocialFixture f = SocialFixture.Read(path, out string? problem)!;
        Assert.Null(problem);
        Assert.Equal(("9", "Tess"), (f.UserId, f.UserName));
        Assert.Equal(["email"], f.Declined);
        Assert.Equal([("1", "Ada")], f.Friends);
        // The total is the fixture's totalFriends, 40, not the one friend that was kept.
        Assert.Equal("""{"data":[{"name":"Ada","id":"1"}],"summary":{"total_count":40}}""", f.Graph["/me/friends"]);
        Assert.Equal("""{"score":5}""", f.Graph["/me/score"]);
        Assert.Contains("Tess", f.Graph["/me"]);
    }

    [Theory]
    [InlineData("missing", "no fixture file")]
    [InlineData("big", "larger than")]
    [InlineData("array", "not a JSON object")]
    [InlineData("broken", "not valid JSON")]
    [InlineData("deep", "not valid JSON")]
    public void An_unusable_social_fixture_is_refused_with_its_reason(string kind, string reason)
    {
        // The padding alone is as long as the limit, so the JSON around it pushes the file over.
        // The "deep" file is well-formed but nested 100 levels, and is refused with the same
        // reason as broken JSON.
        string path = kind switch
        {
            "missing" => Path.Combine(_dir, "none.json"),
            "big" => Write("big.json", "{\"pad\":\"" + new string('x', (int)SocialSandbox.MaxFixtureBytes) + "\"}"),
            "array" => Write("array.json", "[1]"),
            "broken" => Write("broken.json", "{\"user\":"),
            _ => Write("deep.json", new string('[', 100) + new string(']', 100)),
        };
        Assert.Null(SocialFixture.Read(path, out string? problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_support_fixture_is_bounded_and_an_unusable_one_falls_back_to_the_built_in_content()
    {
        string many = Write("many.json", "{\"faqs\":[" + string.Join(",", Enumerable.Range(0, SupportSandbox.MaxEntries + 50).Select(i => $"{{\"question\":\"q{i}\",\"answer\":\"a\"}}"))
            + "],\"inbox\":[{\"id\":\"c1\",\"title\":\"" + new string('t', SupportSandbox.MaxTextLength + 10) + "\"},{\"title\":\"no id\"},7,\"x\"],\"replies\":[null,[1]]}");
        (List<SupportFaq> faqs, List<(string, string, bool)> replies, List<SupportInboxMessage> inbox) = SupportSandbox.ReadFixture(many);
        // Fifty entries over the limit are cut off, and the title loses its ten extra characters.
        // The malformed replies give an empty list, not the built-in reply, because the file
        // itself could be read.
        Assert.Equal(SupportSandbox.MaxEntries, faqs.Count);
        Assert.Empty(replies);
        Assert.Equal(SupportSandbox.MaxTextLength, Assert.Single(inbox).Title.Length);

        foreach (string unusable in new[] { Path.Combine(_dir, "none.json"), Write("broken.json", "{\"faqs\": [") })
        {
            (faqs, replies, inbox) = SupportSandbox.ReadFixture(unusable);
            Assert.Equal(3, faqs.Count);
            Assert.Single(replies);
            Assert.Equal(2, inbox.Count);
        }
    }
}
