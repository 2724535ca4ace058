using System.Text;

/// <summary>The optional encoding of stored texts.</summary>
public sealed class EncryptManager : SingletonObject<EncryptManager>
{
    public enum kTYPE
    {
        /// <summary>Stored as given.</summary>
        None = 0,
        /// <summary>The text's UTF-8 bytes in standard Base64 with padding.</summary>
        Base64 = 1,
        /// <summary>Declared only: a text stored with it is stored as given.</summary>
        MD5 = 2,
    }

    public string EncryptBase64(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>The text back from its Base64 form; <see cref="FormatException"/> when it is not Base64.</summary>
    public string DecryptBase64(string? text) => Encoding.UTF8.GetString(Convert.FromBase64String(text ?? string.Empty));

    /// <summary>Like <see cref="DecryptBase64"/>, but reports a text that is not Base64 instead of throwing.</summary>
    public bool TryDecryptBase64(string? text, out string decoded)
    {
        decoded = string.Empty;
        var source = text ?? string.Empty;
        var buffer = new byte[(source.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(source, buffer, out int written)) return false;
        decoded = Encoding.UTF8.GetString(buffer, 0, written);
        return true;
    }

    public string Encrypt(string? text, kTYPE type) => type == kTYPE.Base64 ? EncryptBase64(text) : text ?? string.Empty;
}
