/*
 * Yields the HMAC key that TokenService signs and checks id tokens with. Load is the way in: a
 * configured value wins outright, otherwise the key file in the data folder is created if absent
 * and then read. Both sources pass through Decode, which turns bad base64 and short keys alike
 * into null, and Load turns that null into an exception naming the source.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Backend.Auth;

/// <summary>
/// The secret that signs id tokens: from configuration ("Auth:SigningKey", base64, at least 32 bytes), or else
/// generated once and kept in the data folder, readable by the server's user only. Its value is never logged.
/// </summary>
public sealed class SigningKey
{
    public const int kMIN_BYTES = 32;
    public const string kFILE_NAME = "signing-key";

    internal SigningKey(byte[] bytes) => Bytes = bytes;

    internal byte[] Bytes { get; }

    public static SigningKey Load(string? configured, string dataDirectory, ILogger log)
    {
        // A configured but unusable value throws instead of falling back to the file, so a typo
        // cannot silently switch the server to another key.
        if (!string.IsNullOrWhiteSpace(configured))
            return new SigningKey(Decode(configured) ??
                throw new InvalidOperationException(
                    $"configuration \"Auth:SigningKey\" must be base64 text of at least {kMIN_BYTES} bytes"));

        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDirectory);
        else Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string path = Path.Combine(dataDirectory, kFILE_NAME);
        if (!File.Exists(path))
        {
            // The key is written under a unique name and then moved, so another instance never
            // reads a half-written file at the final path.
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The mode is given at creation, so the file never exists with wider permissions.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)));
            try
            {
                File.Move(temp, path, overwrite: false);
                log.LogInformation("Generated a new token signing key in {KeyFile}", path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance sharing the folder won the race; its key is the one to use.
                File.Delete(temp);
            }
        }
        else if (!OperatingSystem.IsWindows())
        {
            // For example 0644 masked with the complement of 0600 leaves 0044, which is not zero,
            // so the mode is reset to 0600.
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                log.LogWarning("Signing key file {KeyFile} was readable by others; restricted it to its owner", path);
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        // Read back even after generating, so an instance that lost the race returns the key that
        // is on disk.
        return new SigningKey(Decode(File.ReadAllText(path)) ??
            throw new InvalidOperationException($"the signing key file {path} is damaged; remove it to make a new key"));
    }

    private static byte[]? Decode(string text)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(text.Trim());
            return bytes.Length >= kMIN_BYTES ? bytes : null;
        }
        catch (FormatException) { return null; }
    }
}
