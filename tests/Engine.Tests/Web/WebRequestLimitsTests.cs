/*
 * Runs web requests against a LoopbackServer, and one against a temporary file, to check how a
 * body is limited, hashed and rejected when incomplete. Each test has its own server and waits on
 * the request's Completion task, without stepping engine frames. Hashes are compared with ones
 * computed here from the same bytes.
 */
using System.Security.Cryptography;

namespace GearHawks.Engine.Tests;

/// <summary>The size limit, the streamed hash and the exact-length read of a web request.</summary>
public sealed class WebRequestLimitsTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Blocks for up to 10 s, so a request that never completes fails the test and doesn't hang the
    /// run.
    /// </summary>
    private static WebRequest Finish(WebRequest r)
    {
        if (!r.Completion.Wait(TimeSpan.FromSeconds(10))) Assert.Fail($"{r.Url} did not finish");
        return r;
    }

    /// <summary>
    /// The limit is inclusive: /big is exactly 256 * 1024 bytes and passes at that cap but fails at
    /// one less. A cap of 0 lets the whole body through, so it means no limit.
    /// </summary>
    [Theory]
    [InlineData("/big", 0L, null)]
    [InlineData("/big", 256L * 1024, null)]
    [InlineData("/big", 256L * 1024 - 1, "larger than")]
    [InlineData("/ok", 5L, null)]
    [InlineData("/ok", 4L, "larger than")]
    public void A_body_over_the_limit_fails_and_keeps_nothing(string path, long cap, string? error)
    {
        var r = WebRequest.Get(_server.Url(path));
        r.MaxResponseBytes = cap;
        Finish(r.Send());
        if (error is null) Assert.Null(r.Error);
        else
        {
            Assert.Contains(error, r.Error, StringComparison.Ordinal);
            Assert.Empty(r.Bytes);
        }
    }

    [Fact]
    public void The_hash_is_taken_while_the_body_arrives_and_matches_the_bytes()
    {
        var r = WebRequest.Get(_server.Url("/big"));
        r.ComputeSha256 = true;
        Finish(r.Send());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(LoopbackServer.Big)), r.Sha256);

        // Without ComputeSha256 the hash stays null.
        var plain = Finish(WebRequest.Get(_server.Url("/big")).Send());
        Assert.Null(plain.Sha256);
    }

    [Fact]
    public void A_body_shorter_than_its_declared_length_is_an_error_without_a_hash()
    {
        // The route declares 100 bytes and sends 10; neither those 10 nor a hash of them may be
        // exposed.
        var r = WebRequest.Get(_server.Url("/truncated"));
        r.ComputeSha256 = true;
        Finish(r.Send());
        Assert.NotNull(r.Error);
        Assert.Null(r.Sha256);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_local_file_is_read_whole_with_its_hash()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gh-web-{Guid.NewGuid():N}.bin");
        var data = RandomNumberGenerator.GetBytes(100_000);
        File.WriteAllBytes(path, data);
        try
        {
            var r = WebRequest.Get(path);
            r.ComputeSha256 = true;
            Finish(r.Send());
            Assert.Equal(data, r.Bytes);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), r.Sha256);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Completion_ends_for_an_abort_before_sending()
    {
        var r = WebRequest.Get(_server.Url("/ok"));
        r.Abort();
        // Completion must end although Send was not called, or a caller waiting on it would block.
        Assert.True(r.Completion.IsCompleted);
        Assert.Equal(WebRequest.AbortedError, r.Error);
    }
}
