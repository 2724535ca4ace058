using Engine;

/// <summary>
/// The key the game trusts for content manifests: a PEM public key named by configuration (the file in
/// BRINDLE_CONTENT_PUBLIC_KEY), else the public half the local content build keeps in the user's data folder.
/// Without any, no manifest verifies and no downloaded content is used.
/// </summary>
public static class BundleTrust
{
    public const string kPUBLIC_KEY_VARIABLE = "BRINDLE_CONTENT_PUBLIC_KEY";

    private static ContentPublicKey? s_PublicKey;
    private static bool s_Looked;

    /// <summary>The trusted key; set directly by the host or a test, otherwise found once from configuration.</summary>
    public static ContentPublicKey? PublicKey
    {
        get
        {
            if (s_PublicKey != null || s_Looked) return s_PublicKey;
            s_Looked = true;
            s_PublicKey = Find();
            return s_PublicKey;
        }
        set
        {
            s_PublicKey = value;
            s_Looked = value != null;
        }
    }

    public static void Reset()
    {
        s_PublicKey = null;
        s_Looked = false;
    }

    private static ContentPublicKey? Find()
    {
        string error;
        var file = Environment.GetEnvironmentVariable(kPUBLIC_KEY_VARIABLE);
        if (!string.IsNullOrWhiteSpace(file))
        {
            try
            {
                var key = ContentPublicKey.FromPem(File.ReadAllText(file), out error);
                if (key != null) return key;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            SDebug.LogError($"content key: {kPUBLIC_KEY_VARIABLE} names no usable public key ({error}); no content will verify");
            return null;
        }
        var found = ContentPublicKey.LoadDefault(Application.PersistentDataPath, out error);
        if (found == null) SDebug.LogError($"content key: {error}; no content will verify");
        return found;
    }
}
