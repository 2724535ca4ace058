/*
 * Checks how the server handles its signing key, tokens and passwords, mostly by starting a
 * harness, making requests and then searching the captured logs or restarting with another key.
 * Each server test starts and disposes its own harness, because the signing key is chosen at
 * start. The last test exercises the password hasher alone, without a server.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Backend.Auth;

namespace Backend.Tests;

public sealed class SecretsTests
{
    [Fact]
    public async Task Neither_the_signing_key_nor_any_token_or_password_reaches_the_logs()
    {
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        await using var server = await ServerHarness.StartAsync(o => o.Settings["Auth:SigningKey"] = key);
        const string kPASSWORD = "very secret words";

        var guest = await server.GuestAsync();
        await server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);
        await server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "log@example.com:" + kPASSWORD }.ToJsonString(),
            guest.IdToken);
        // The first refresh spends the guest's token, which is what makes the second identical
        // call a reuse.
        var (_, refreshed) = await server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        // A reuse is logged as a warning: it must still not quote the token.
        await server.PostAsync("/auth/refresh", new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        await server.CallAsync("story", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);
        // The added character spoils the signature, so a refused token is covered too. It still
        // contains the whole original token, so logging it would be caught below.
        await server.CallAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken + "x");

        string logs = server.Logs.All;
        // Proves that the log was captured and mentions this guest; with an empty log the checks
        // below would pass without testing anything.
        Assert.Contains(guest.Uid, logs);
        // The signature part of the token is listed on its own, so a log line that quotes only
        // that piece also fails.
        string[] secrets = [key, guest.IdToken, guest.IdToken.Split('.')[2], guest.RefreshToken,
            refreshed!["refreshToken"]!.GetValue<string>(), refreshed["idToken"]!.GetValue<string>(), kPASSWORD];
        foreach (string secret in secrets) Assert.DoesNotContain(secret, logs);
    }

    [Fact]
    public async Task A_generated_key_is_kept_private_and_survives_a_restart()
    {
        await using var server = await ServerHarness.StartAsync();
        string file = Path.Combine(server.DataDirectory, SigningKey.kFILE_NAME);
        Assert.True(File.Exists(file));
        // Unix file modes do not exist on Windows, where reading one throws. Elsewhere the owner
        // alone may read and write the key file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var guest = await server.GuestAsync();
        string before = await File.ReadAllTextAsync(file);
        // Trimmed because a trailing line break in the file would keep the search from matching a
        // key logged without it.
        Assert.DoesNotContain(before.Trim(), server.Logs.All);

        await server.RestartAsync();
        Assert.Equal(before, await File.ReadAllTextAsync(file));
        // The token was issued before the restart, so it passes only if the server signs and
        // verifies with the same key again.
        var (response, _) = await server.CallAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task Tokens_signed_with_another_key_are_refused_after_the_key_changes()
    {
        await using var server = await ServerHarness.StartAsync(
            o => o.Settings["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var guest = await server.GuestAsync();
        // The lambda draws new random bytes, so this key differs from the first and the guest's
        // earlier token no longer verifies.
        await server.RestartAsync(
            o => o.Settings["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var (response, _) = await server.CallAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);
        Assert.Equal(401, (int)response.StatusCode);
    }

    /// <summary>
    /// The first value is not Base64. The second is well formed but much shorter than the 32-byte
    /// keys used elsewhere in this class.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("c2hvcnQ=")]
    public async Task An_unusable_configured_key_stops_the_start_without_quoting_it(string key)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(
            () => ServerHarness.StartAsync(o => o.Settings["Auth:SigningKey"] = key));
        Assert.Contains("Auth:SigningKey", e.Message);
        Assert.DoesNotContain(key, e.Message);
    }

    [Fact]
    public void Password_hashes_are_salted_and_checked_exactly()
    {
        var hasher = new PasswordHasher(PasswordHasher.kMIN_ITERATIONS);
        string a = hasher.Hash("correct horse"), b = hasher.Hash("correct horse");
        // The same password hashed twice gives different text, so stored hashes cannot be compared
        // directly; Verify has to be used.
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("correct horse", a);
        Assert.True(hasher.Verify("correct horse", a));
        Assert.False(hasher.Verify("correct hors", a));
        // The hash text must contain 100000 for this to hold: otherwise Replace would change
        // nothing and Verify would return true. Altering that number has to break the match.
        Assert.False(hasher.Verify("correct horse", a.Replace("100000", "1000")));
        // Text that is not a hash gives false rather than an exception.
        Assert.False(hasher.Verify("correct horse", "garbage"));
        Assert.False(hasher.VerifyDecoy("correct horse"));
    }
}
